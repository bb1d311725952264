using System.Text.RegularExpressions;
using Chromabeat.ContentBuilder;

namespace Chromabeat.Tests.App;

public class ShippedContentTests : IDisposable
{
    readonly string program = Directory.CreateTempSubdirectory("chromabeat-program-").FullName;

    public void Dispose() => Directory.Delete(program, true);

    // what a package's build of the default options writes
    static string DefaultStamp() => ContentBuild.Stamp(new ContentBuildOptions());

    void Ship(string stamp)
    {
        Directory.CreateDirectory(Path.Combine(program, "content"));
        File.WriteAllText(Path.Combine(program, "content", "build.json"), stamp);
    }

    [Fact]
    public void A_package_build_is_used_whatever_compile_of_the_builder_made_it()
    {
        Assert.Null(ContentProvision.ShippedContentDir(program));

        // the package's content comes from the builder compiled for the build machine, the game's copy is compiled
        // again for its platform: only the fingerprint differs
        Ship(Regex.Replace(DefaultStamp(), "\"fingerprint\":\"[0-9a-f]*\"", "\"fingerprint\":\"0123456789ab\""));
        Assert.Equal(Path.Combine(program, "content"), ContentProvision.ShippedContentDir(program));
    }

    [Theory]
    [InlineData("\"levels\":12", "\"levels\":11")]
    [InlineData("\"seed\":", "\"seed\":1")]
    [InlineData("\"bundleVersion\":", "\"bundleVersion\":9")]
    [InlineData("\"song\":\".qoa\"", "\"song\":\".wav\"")]
    public void Another_recipe_is_not_taken_for_the_game_s_content(string from, string to)
    {
        string stamp = DefaultStamp();
        Assert.Contains(from, stamp);
        Ship(stamp.Replace(from, to));
        Assert.Null(ContentProvision.ShippedContentDir(program));
    }
}
