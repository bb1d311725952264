using System.Reflection;
using System.Runtime.CompilerServices;

namespace Chromabeat;

/// <summary>
/// Compiles the game's own code on worker threads while the window opens: building the play scene the first time
/// calls a few thousand methods, and compiling them on the main thread held the loading screen back by about half a
/// second. Methods already compiled are skipped by the runtime; this changes nothing but when the work happens.
/// </summary>
public static class WarmCode
{
    public static void Start(params Assembly[] assemblies)
    {
        foreach (var a in assemblies)
            new Thread(() => Compile(a)) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm " + a.GetName().Name }.Start();
    }

    static void Compile(Assembly a)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in types)
        {
            if (t.IsGenericTypeDefinition || t.IsInterface) continue;
            foreach (var m in t.GetMethods(All).Cast<MethodBase>().Concat(t.GetConstructors(All)))
            {
                if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or BadImageFormatException or InvalidOperationException or NotSupportedException or TypeLoadException or MissingMethodException) { }
            }
        }
    }
}
