/*
 * Feeds encoded, tagged and damaged songs to the importer, the decoder and the tag reader, and
 * checks the level, samples, names or refusal that come back. Converted runs the click track
 * through sox inside a temporary root and returns the bytes; a test may change them, and Put
 * writes them back to a file for SongImport.Import or DecodedSong.Read. ID3v2 tags are built by
 * hand from the inside out: Text makes a frame's body, Frame wraps it, Tag wraps the frames.
 * WithEndPosition and ClosedOnNextPage rewrite OGG pages, and a changed page needs its checksum
 * made again before it is decoded.
 */
using System.Diagnostics;
using System.Text;
using Chromabeat.Formats;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Import;

/// <summary>OGG Vorbis and MP3 songs, made from the click track by sox, import with their tags; damaged ones store nothing.</summary>
public sealed class EncodedSongTests : IDisposable
{
    /// <summary>
    /// Counted once for the class and passed to the imports as the number of shipped levels.
    /// </summary>
    static readonly int Shipped = OwnSongCommand.ShippedCount();
    readonly string root = Path.Combine(Path.GetTempPath(), $"cb-encoded-{Guid.NewGuid():N}");
    /// <summary>
    /// Lies below root, apart from the songs that Put writes, so the refusal test can demand that
    /// it is missing or empty. xUnit makes a new instance for each case, so no case sees another's
    /// levels.
    /// </summary>
    readonly DataFolder folder;

    public EncodedSongTests()
    {
        Directory.CreateDirectory(root);
        folder = new DataFolder(Path.Combine(root, "data"));
    }

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failed one; what stays behind is
        // only a temporary folder.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>The click track encoded by sox; OGG carries Vorbis comments, MP3 is bare (tests add their own ID3).</summary>
    byte[] Encoded(string ext, ClickTrack track, params string[] comments) => Converted(ext, track, [], comments);

    /// <summary>
    /// Writes in.wav and out.ext anew on each call, so a second call with the same ext replaces the
    /// first output; callers keep the returned bytes, not the path.
    /// </summary>
    byte[] Converted(string ext, ClickTrack track, string[] options, params string[] comments)
    {
        string sox = Require.Tool("sox", "sox libsox-fmt-base libsox-fmt-mp3");
        string wav = Path.Combine(root, "in.wav"), output = Path.Combine(root, "out." + ext);
        File.WriteAllBytes(wav, track.Wav());
        // ArgumentList passes each value as one argument, so a comment with spaces or accents
        // needs no quoting.
        var psi = new ProcessStartInfo(sox) { RedirectStandardError = true };
        psi.ArgumentList.Add(wav);
        foreach (var c in comments) { psi.ArgumentList.Add("--comment"); psi.ArgumentList.Add(c); }
        // sox applies format options to the file name that follows them, so these must stand
        // between the input and the output.
        foreach (var o in options) psi.ArgumentList.Add(o);
        psi.ArgumentList.Add(output);
        using var p = Process.Start(psi)!;
        // Read to its end before waiting: sox would block on a full error pipe while the test
        // waited for it to exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0 && File.Exists(output), $"sox could not write {ext}: {err}");
        return File.ReadAllBytes(output);
    }

    /// <summary>
    /// Flips one bit in the caller's own array and returns that same array. The XOR guarantees that
    /// the byte differs, whatever it was, and the length stays the same.
    /// </summary>
    static byte[] Changed(byte[] b, int at)
    {
        b[at] ^= 0x10;
        return b;
    }

    string Put(byte[] bytes, string name)
    {
        string path = Path.Combine(root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Lays out a 2.3 or 2.4 frame: four-letter id, four size bytes, two flag bytes, body. Version
    /// 2.4 wants syncSafe, which puts seven bits in each size byte: a body of 300 bytes gives 0, 0,
    /// 2, 44, where the plain form gives 0, 0, 1, 44. Version 2.2 frames have another shape and are
    /// written out in Id3Cases.
    /// </summary>
    static byte[] Frame(string id, byte[] body, byte flags2 = 0, bool syncSafe = false)
    {
        int n = body.Length;
        byte[] size = syncSafe ? [(byte)(n >> 21 & 0x7F), (byte)(n >> 14 & 0x7F), (byte)(n >> 7 & 0x7F), (byte)(n & 0x7F)]
                               : [(byte)(n >> 24), (byte)(n >> 16), (byte)(n >> 8), (byte)n];
        return [.. Encoding.ASCII.GetBytes(id), .. size, 0, flags2, .. body];
    }

    /// <summary>
    /// Puts the ten-byte ID3v2 header before the body. Its size uses seven bits per byte in all
    /// versions and leaves the header out, so a body of 300 bytes says 300 in a tag of 310.
    /// </summary>
    static byte[] Tag(int version, byte flags, byte[] body)
    {
        int n = body.Length;
        return [.. "ID3"u8, (byte)version, 0, flags, (byte)(n >> 21 & 0x7F), (byte)(n >> 14 & 0x7F), (byte)(n >> 7 & 0x7F), (byte)(n & 0x7F), .. body];
    }

    // every 0xFF gets a 0x00 after it, as an unsynchronising writer does
    static byte[] Unsync(byte[] b) => [.. b.SelectMany(x => x == 0xFF ? new byte[] { 0xFF, 0 } : [x])];

    /// <summary>
    /// The first byte names the encoding and the rest follows it: 1 gets a little-endian BOM, 2 is
    /// big-endian without one. Any other value keeps its byte but is written as UTF-8, which is how
    /// 7 makes a frame of unknown encoding.
    /// </summary>
    static byte[] Text(byte encoding, string s) => [encoding, .. encoding switch
    {
        0 => Encoding.Latin1.GetBytes(s),
        1 => [0xFF, 0xFE, .. Encoding.Unicode.GetBytes(s)],
        2 => Encoding.BigEndianUnicode.GetBytes(s),
        _ => Encoding.UTF8.GetBytes(s),
    }];

    [SkippableTheory]
    [InlineData("ogg")]
    [InlineData("mp3")]
    [InlineData("flac")]
    public void An_ogg_mp3_or_flac_song_becomes_a_level_on_its_beat_named_by_its_tags(string ext)
    {
        // Without a title or artist in the track, and with a file called untitled, the names
        // checked below must come from the tags added here.
        var track = new ClickTrack(Title: null, Artist: null, Channels: 2);
        // sox's comments are not used for MP3, so a 2.3 tag goes in front of the stream, with the
        // title in UTF-16 and the artist in Latin-1 to cover both in one file.
        byte[] song = ext == "mp3"
            ? [.. Tag(3, 0, [.. Frame("TIT2", Text(1, "Clícks ünd MP3")), .. Frame("TPE1", Text(0, "Thé Testers"))]), .. Encoded("mp3", track)]
            : Encoded(ext, track, "TITLE=Clícks in " + ext, "ARTIST=The Testers");

        var r = SongImport.Import(Put(song, "untitled." + ext), folder, Shipped);

        Assert.Equal(ext == "mp3" ? ("Clícks ünd MP3", "Thé Testers") : ("Clícks in " + ext, "The Testers"), (r.Title, r.Artist));
        // Two percent either way, 117.6 to 122.4, is close enough for the beat and still rules out
        // half or double tempo.
        Assert.InRange(r.Bpm, 120 * 0.98, 120 * 1.02);
        // Looks into the stored level itself: the bundle is a zip whose song entry carries the
        // level's id and holds QOA, whatever format came in.
        using var zip = System.IO.Compression.ZipFile.OpenRead(folder.PathOf(LevelAssets.BundleName(r.Id)));
        using var s = zip.GetEntry($"song_{r.Id}.qoa")!.Open();
        var qoa = new MemoryStream();
        s.CopyTo(qoa);
        Assert.True(QoaCheck.TryCheck(qoa.ToArray(), out var info, out string error), error);
        // an MP3 encoder adds its delay and a last part frame
        Assert.InRange(info.Seconds, track.Seconds - 0.01, track.Seconds + 0.15);
        Assert.Equal(2, info.Channels);
    }

    [SkippableTheory]
    [InlineData("-b", "24")]
    [InlineData("-e", "floating-point")]
    [InlineData("-e", "signed-integer", "-b", "32")]
    public void Wav_of_24_or_32_bits_or_float_plain_or_extensible_reads_as_the_same_song(params string[] options)
    {
        var track = new ClickTrack(Channels: 2);
        string plain = Put(track.Wav(), "plain.wav"), other = Put(Converted("wav", track, options), "other.wav");
        // Bytes 20 and 21 of such a WAV hold its format tag, 3 for float and 0xFFFE for
        // extensible. Checking them proves that sox wrote another form, as two plain PCM files
        // would match without testing anything.
        Assert.Contains(BitConverter.ToUInt16(File.ReadAllBytes(other), 20), new ushort[] { 3, 0xFFFE });

        using var a = DecodedSong.Read(plain);
        using var b = DecodedSong.Read(other);

        // The lengths must agree before the loop, which indexes both arrays by the first one's
        // length.
        Assert.Equal((a.Frames, a.MonoRate, a.Mono.Length), (b.Frames, b.MonoRate, b.Mono.Length));
        // Samples that went through another number format may be rounded, so they are compared
        // within a tolerance and not for equality.
        for (int i = 0; i < a.Mono.Length; i++) Assert.True(Math.Abs(a.Mono[i] - b.Mono[i]) < 1e-4, $"sample {i}: {a.Mono[i]} and {b.Mono[i]}");
    }

    [SkippableTheory]
    [InlineData(false, "-C", "0")]
    [InlineData(false, "-C", "8")]
    [InlineData(false, "-b", "24", "-c", "1")]
    [InlineData(true, "-C", "5")]
    public void Flac_decodes_to_exactly_the_samples_it_was_made_from(bool id3First, params string[] options)
    {
        var track = new ClickTrack(Channels: 2);
        // The reference WAV gets the same options as the FLAC, so a case with 24 bits and one
        // channel is compared with a WAV of that same shape. FLAC is lossless, which is why exact
        // equality can be asked for.
        byte[] wav = Converted("wav", track, options);
        byte[] flac = Converted("flac", track, options);
        // An ID3 tag before the fLaC marker is no part of the FLAC stream, so the decoder has to
        // step over it.
        if (id3First) flac = [.. Tag(3, 0, Frame("TIT2", Text(0, "tagged"))), .. flac];

        using var a = DecodedSong.Read(Put(wav, "song.wav"));
        using var b = DecodedSong.Read(Put(flac, "song.flac"));

        Assert.Equal((a.Channels, a.Frames), (b.Channels, b.Frames));
        Assert.True(a.Mono.SequenceEqual(b.Mono), "the FLAC decodes to other samples");
        Assert.True(a.ReadQoa().AsSpan().SequenceEqual(b.ReadQoa()), "the FLAC codes to another QOA");
    }

    [SkippableFact]
    public void An_ogg_packet_closed_by_a_zero_lacing_on_the_next_page_is_decoded_not_dropped()
    {
        var track = new ClickTrack(Channels: 2);
        byte[] plain = Encoded("ogg", track);
        byte[] closedLate = ClosedOnNextPage(plain, pages: 3);
        // Proves that the re-paged file has the form the repair looks for; otherwise the
        // comparison below could pass on an ordinary OGG.
        using (var check = new MemoryStream(closedLate)) Assert.True(OggLacing.NeedsRepair(check));

        using var a = DecodedSong.Read(Put(plain, "plain.ogg"));
        using var b = DecodedSong.Read(Put(closedLate, "late.ogg"));

        // the padding after a packet's data is no sound, so nothing else may change either
        Assert.Equal(a.Frames, b.Frames);
        Assert.True(a.Mono.SequenceEqual(b.Mono), "the re-paged OGG decodes to other samples");
    }

    [SkippableFact]
    public void An_ogg_whose_end_page_claims_less_than_its_last_packet_holds_decodes_and_ends_there()
    {
        byte[] plain = Encoded("ogg", new ClickTrack(Channels: 2));
        // Set by the lambda while WithEndPosition runs, so it holds the position really written:
        // an end at 220500 would become 215500, and the song must then have that many frames.
        long claimed = 0;
        // a few packets' worth short of what is coded: the decoder's own cut of the last packet would never return
        byte[] early = WithEndPosition(plain, g => claimed = g - 5000);

        // Decoded on a worker with a time limit, so that an endless decode fails this test and
        // does not hang the whole run.
        var read = Task.Run(() => DecodedSong.Read(Put(early, "early.ogg")));
        Assert.True(read.Wait(TimeSpan.FromSeconds(60)), "decoding the OGG never ended");
        using var song = read.Result;
        Assert.Equal(claimed, song.Frames);
    }

    /// <summary>The OGG with its end page's position changed, its checksum made anew.</summary>
    static byte[] WithEndPosition(byte[] ogg, Func<long, long> change)
    {
        var b = (byte[])ogg.Clone();
        int last = -1;
        // Walks page by page: 27 header bytes, the segment count at byte 26, then that many lacing
        // values, whose sum is the body's length. Lacings of 255 and 10 make a page of 27 + 2 +
        // 265 = 294 bytes. When the loop ends, last is the start of the final page.
        for (int at = 0; at + 27 <= b.Length;)
        {
            last = at;
            int n = b[at + 26], body = 0;
            for (int i = 0; i < n; i++) body += b[at + 27 + i];
            at += 27 + n + body;
        }
        // Bit 4 of the header's flag byte marks the end of the stream; only on that page does the
        // position say where the song ends.
        Assert.True((b[last + 5] & 4) != 0, "the last page is not the end page");
        // The position is eight little-endian bytes at offset 6. The span looks into the clone, so
        // writing through it changes b and leaves the caller's array alone.
        var granule = b.AsSpan(last + 6, 8);
        System.Buffers.Binary.BinaryPrimitives.WriteInt64LittleEndian(granule, change(System.Buffers.Binary.BinaryPrimitives.ReadInt64LittleEndian(granule)));
        // The checksum covers the position, so the old one no longer fits the page.
        OggLacing.Checksum(b, last, b.Length - last);
        return b;
    }

    /// <summary>The OGG with the last packet of a few pages padded to a multiple of 255 bytes (a Vorbis decoder reads
    /// no further than its data) and its closing zero lacing put at the start of the next page, as encoders do when a
    /// packet fills a page exactly.</summary>
    static byte[] ClosedOnNextPage(byte[] ogg, int pages)
    {
        var starts = new List<int>();
        for (int at = 0; at + 27 <= ogg.Length;)
        {
            starts.Add(at);
            int n = ogg[at + 26], body = 0;
            for (int i = 0; i < n; i++) body += ogg[at + 27 + i];
            at += 27 + n + body;
        }
        var output = new List<byte>();
        int done = 0;
        for (int k = 0; k < starts.Count; k++)
        {
            int at = starts[k], end = k + 1 < starts.Count ? starts[k + 1] : ogg.Length;
            var page = ogg[at..end].ToList();
            int n = page[26];
            // The next page must not be the last, and must not already begin with the rest of a
            // packet (flag bit 1), or the zero lacing would close the wrong one.
            bool nextFresh = k + 1 < starts.Count - 1 && (ogg[starts[k + 1] + 5] & 1) == 0;
            // pages after the three headers' pages, whose last packet ends on them
            if (done < pages && k >= 3 && nextFresh && n < 255 && page[27 + n - 1] < 255)
            {
                // A lacing below 255 ends a packet. With a last lacing of 100, 155 zero bytes are
                // added and the lacing becomes 255, which leaves the packet open until the next
                // page.
                int pad = 255 - page[27 + n - 1];
                page[27 + n - 1] = 255;
                page.AddRange(new byte[pad]);
                var next = ogg[starts[k + 1]..(k + 2 < starts.Count ? starts[k + 2] : ogg.Length)].ToList();
                // The new first lacing of 0 closes the open packet without adding a byte. The
                // segment count and the continued flag must change with it, or the page would be
                // read wrongly.
                next.Insert(27, 0);
                next[26]++;
                next[5] |= 1;
                output.AddRange(Rechecked(page));
                output.AddRange(Rechecked(next));
                // The next page has been written already, so the loop steps over it.
                k++;
                done++;
                continue;
            }
            output.AddRange(page);
        }
        // Fails when the song offered too few fitting pages, so the test cannot pass on a file
        // that was hardly changed.
        Assert.Equal(pages, done);
        return [.. output];

        static byte[] Rechecked(List<byte> page)
        {
            var b = page.ToArray();
            OggLacing.Checksum(b, 0, b.Length);
            return b;
        }
    }

    /// <summary>
    /// Each row is a description, a whole tag, and the title and artist expected, null where none
    /// is found. Sizes written by hand count the encoding byte: "Río a" is 5 + 1 = 6. The extended
    /// header's size of 6 leaves out its own four bytes. In the frame with flags 0x03 the first
    /// four bytes give the length 3 (encoding, a, ÿ), and the final 0 is the one added after 0xFF.
    /// The dirty title loses its quote and line break and is cut to 60 characters.
    /// </summary>
    public static TheoryData<string, byte[], string?, string?> Id3Cases => new()
    {
        { "2.2, Latin-1", Tag(2, 0, [.. "TT2"u8, 0, 0, 6, .. Text(0, "Río a"), .. "TP1"u8, 0, 0, 3, .. Text(0, "Me")]), "Río a", "Me" },
        { "2.3, UTF-16 big-endian by its BOM", Tag(3, 0, Frame("TIT2", [1, 0xFE, 0xFF, .. Encoding.BigEndianUnicode.GetBytes("Ōkami")])), "Ōkami", null },
        { "2.3, the whole tag unsynchronised", Tag(3, 0x80, Unsync(Frame("TIT2", [0, (byte)'y', 0xFF, (byte)'s']))), "yÿs", null },
        { "2.3, an extended header first", Tag(3, 0x40, [0, 0, 0, 6, 0, 0, 0, 0, 0, 0, .. Frame("TPE1", Text(0, "Ext"))]), null, "Ext" },
        { "2.4, UTF-8, the first of several values", Tag(4, 0, Frame("TIT2", Text(3, "Ünë\0Two"), syncSafe: true)), "Ünë", null },
        { "2.4, UTF-16BE without BOM", Tag(4, 0, Frame("TPE1", Text(2, "Big"), syncSafe: true)), null, "Big" },
        { "2.4, frame unsynchronised with a length", Tag(4, 0, Frame("TIT2", [0, 0, 0, 3, 0, (byte)'a', 0xFF, 0x00], 0x03, syncSafe: true)), "aÿ", null },
        { "a compressed frame is passed over", Tag(3, 0, [.. Frame("TIT2", Text(0, "zipped"), 0x80), .. Frame("TIT2", Text(0, "plain"))]), "plain", null },
        { "an unknown encoding gives nothing", Tag(3, 0, Frame("TIT2", Text(7, "what"))), null, null },
        { "a frame past the tag's end ends it", Tag(3, 0, [.. "TIT2"u8, 0x10, 0, 0, 0, 0, 0, 0, (byte)'x']), null, null },
        { "a long, dirty title is one short line", Tag(3, 0, Frame("TIT2", Text(0, "A\"b\r\n" + new string('x', 100_000)))), "Ab" + new string('x', 58), null },
    };

    [Theory]
    [MemberData(nameof(Id3Cases))]
    public void Id3v2_tags_give_title_and_artist_in_every_version_and_encoding(string why, byte[] tag, string? title, string? artist)
    {
        // The length counts the ten header bytes too, and must be right even where no frame can be
        // read, since the audio starts after it.
        Assert.Equal(Id3Tags.V2Length(tag), tag.Length);
        Assert.True(Id3Tags.ReadV2(tag) == (title, artist), $"{why}: {Id3Tags.ReadV2(tag)}");
    }

    [Fact]
    public void An_id3v1_tag_at_the_end_gives_title_and_artist()
    {
        // An ID3v1 tag is a fixed block of 128 bytes, with the title at 3 and the artist at 33, 30
        // bytes each. The zeros left after a shorter text end it.
        var v1 = new byte[128];
        "TAG"u8.CopyTo(v1);
        Encoding.Latin1.GetBytes("Old Tag Song").CopyTo(v1, 3);
        Encoding.Latin1.GetBytes("Señor").CopyTo(v1, 33);
        Assert.Equal(("Old Tag Song", "Señor"), Id3Tags.ReadV1(v1));
    }

    /// <summary>
    /// Pairs a kind, which the test's switch turns into bytes, with a part of the refusal's
    /// message; a text that stops after "ogg: " leaves the detail open.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "ogg-headers-cut", "the audio file is damaged (ogg: " },
        { "ogg-garbage-after-headers", "the audio file is damaged (ogg: " },
        { "ogg-end-position-wild", "the audio file is damaged (ogg: its page positions run beyond any song)" },
        { "mp3-garbage-after-tag", "the audio file is damaged (mp3: " },
        { "mp3-huge-id3", "the audio file is damaged (mp3: the ID3 tag runs past the end of the file)" },
        { "mp3-cut-short", "only" },
        { "opus", "Opus files cannot be imported yet: convert the song to WAV, OGG Vorbis, MP3 or QOA" },
        { "flac-noise", "the audio file is damaged (flac: " },
        { "flac-byte-changed", "the audio file is damaged (flac: frame " },
        { "flac-cut", "the audio file is damaged (flac: a frame is cut short)" },
        { "wav-adpcm", "WAV files of format 2 cannot be imported: only PCM and float WAV can" },
    };

    [SkippableTheory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_or_foreign_song_is_refused_with_its_reason_and_nothing_is_stored(string kind, string message)
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var rng = new Random(7);
        byte[] Noise(int n) { var b = new byte[n]; rng.NextBytes(b); return b; }
        // One page made by hand: 26 bytes, a segment count of 1 and a lacing of 19, which is the 8
        // + 2 + 9 bytes of the head packet.
        byte[] opus = [.. "OggS"u8, .. new byte[22], 1, 19, .. "OpusHead"u8, 1, 2, .. new byte[9]];
        // The last arm serves flac-noise, and would also take a kind added to Damaged without an
        // arm of its own.
        byte[] song = kind switch
        {
            "ogg-headers-cut" => Encoded("ogg", new ClickTrack())[..2000],
            "ogg-garbage-after-headers" => [.. Encoded("ogg", new ClickTrack())[..5000], .. Noise(200_000)],
            "ogg-end-position-wild" => WithEndPosition(Encoded("ogg", new ClickTrack()), _ => 1L << 50),
            "mp3-garbage-after-tag" => [.. Tag(3, 0, []), .. Noise(600_000)],
            "mp3-huge-id3" => [.. "ID3"u8, 3, 0, 0, 0x7F, 0x7F, 0x7F, 0x7F, .. Encoded("mp3", new ClickTrack())],
            "mp3-cut-short" => Encoded("mp3", new ClickTrack())[..20_000],
            "opus" => opus,
            "wav-adpcm" => ClickTrack.Wave(22050, 1, 4, new byte[40000], format: 2),
            "flac-byte-changed" => Changed(Encoded("flac", new ClickTrack()), 60_000),
            "flac-cut" => Encoded("flac", new ClickTrack())[..60_000],
            _ => [.. "fLaC"u8, .. Noise(4000)],
        };

        // The name song.bin says nothing about the format, so the importer has to tell it from the
        // bytes.
        var e = Assert.Throws<ImportRefused>(() => SongImport.Import(Put(song, "song.bin"), folder, Shipped));

        Assert.True(e.Message.Contains(message), e.Message);
        Assert.DoesNotContain('\n', e.Message);
        // Existence is asked first because listing a missing folder throws; a folder that was made
        // but holds nothing is accepted too.
        Assert.False(Directory.Exists(folder.Root) && Directory.EnumerateFileSystemEntries(folder.Root).Any());
    }
}
