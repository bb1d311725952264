using System.Diagnostics;
using System.Text;
using Chromabeat.Platform;

namespace Chromabeat.Tests.Reliability;

/// <summary>
/// How many inputs a fuzz or soak target tries: the CI figure times CHROMABEAT_RELIABILITY_SCALE (a float, 1 when
/// unset), so a long run by hand is the same test with a larger number.
/// </summary>
static class Scale
{
    public static double Factor
    {
        get
        {
            var s = Environment.GetEnvironmentVariable("CHROMABEAT_RELIABILITY_SCALE");
            return double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f) && f > 0 ? f : 1;
        }
    }

    public static int Of(int ciCount) => Math.Max(1, (int)Math.Round(ciCount * Factor));

    /// <summary>An explicit count from an environment variable, else the scaled CI figure.</summary>
    public static int Of(string envName, int ciCount)
    {
        var s = Environment.GetEnvironmentVariable(envName);
        return int.TryParse(s, out int n) && n > 0 ? n : Of(ciCount);
    }
}

/// <summary>
/// Runs a fuzz loop with a watchdog: an input that takes longer than <see cref="HangLimit"/> ends the test process
/// with that input on stderr (a hang cannot be unwound from inside). Counts what it tried and reports the slowest
/// input. The game's log lines go nowhere meanwhile: thousands of refusals would only flood the output.
/// </summary>
sealed class FuzzLoop
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    readonly string target;
    long tried;
    long startedAt = -1;
    Func<string>? current;
    double slowestMs;
    string slowest = "";
    readonly Stopwatch clock = Stopwatch.StartNew();

    public FuzzLoop(string target) { this.target = target; }

    public long Tried => Interlocked.Read(ref tried);

    /// <summary>Tries one input; <paramref name="describe"/> is only called when it must be shown.</summary>
    public void One<T>(T input, Action<T> body, Func<T, string> describe)
    {
        Volatile.Write(ref current, () => describe(input));
        Volatile.Write(ref startedAt, clock.ElapsedTicks);
        try { body(input); }
        catch (Exception ex)
        {
            throw new Xunit.Sdk.XunitException($"{target}: input #{Tried + 1} threw {ex.GetType().Name}: {ex.Message}\ninput: {Show(describe(input))}\n{ex}");
        }
        finally
        {
            double ms = (clock.ElapsedTicks - Volatile.Read(ref startedAt)) * 1000.0 / Stopwatch.Frequency;
            Volatile.Write(ref startedAt, -1);
            if (ms > slowestMs) { slowestMs = ms; slowest = describe(input); }
            Interlocked.Increment(ref tried);
        }
    }

    public string Run(Action<FuzzLoop> loop)
    {
        var done = new ManualResetEventSlim();
        var watchdog = new Thread(() =>
        {
            while (!done.Wait(100))
            {
                long s = Volatile.Read(ref startedAt);
                if (s < 0 || (clock.ElapsedTicks - s) <= HangLimit.TotalSeconds * Stopwatch.Frequency) continue;
                string msg = $"{target}: input #{Tried + 1} did not finish within {HangLimit.TotalSeconds} s; input: {Show(current?.Invoke() ?? "")}";
                Console.Error.WriteLine(msg);
                Environment.FailFast(msg);
            }
        }) { IsBackground = true, Name = "fuzz watchdog" };
        var t0 = clock.Elapsed;
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        watchdog.Start();
        try { loop(this); }
        finally
        {
            done.Set();
            Console.SetOut(stdout);
        }
        var took = clock.Elapsed - t0;
        return $"{target}: {Tried} inputs tried in {took.TotalSeconds:0.0} s, slowest {slowestMs:0.0} ms ({Show(slowest, 60)})";
    }

    static string Show(string s, int max = 400) => s.Length <= max ? s : s[..max] + $"… ({s.Length} chars)";
}

/// <summary>Byte and text mutations of real inputs: bit flips, byte sets, insertions, deletions, truncations,
/// duplicated spans and "interesting" values.</summary>
static class Mutate
{
    static readonly byte[] Interesting = [0x00, 0xFF, 0x7F, 0x80, 0x01, 0xFE, (byte)'"', (byte)'{', (byte)'[', (byte)'-', (byte)'9', (byte)'_', (byte)'.', (byte)'\n'];

    public static byte[] Bytes(byte[] seed, Random r, int maxOps = 4, int focusHead = 0, int focusTail = 0)
    {
        var b = new List<byte>(seed);
        int ops = r.Next(1, maxOps + 1);
        for (int k = 0; k < ops; k++)
        {
            if (b.Count == 0) { b.Add((byte)r.Next(256)); continue; }
            int at = Position(b.Count, r, focusHead, focusTail);
            switch (r.Next(8))
            {
                case 0: b[at] ^= (byte)(1 << r.Next(8)); break;
                case 1: b[at] = (byte)r.Next(256); break;
                case 2: b[at] = Interesting[r.Next(Interesting.Length)]; break;
                case 3: { int n = r.Next(1, 9); for (int i = 0; i < n; i++) b.Insert(at, (byte)r.Next(256)); break; }
                case 4: { int n = Math.Min(b.Count - at, r.Next(1, 17)); b.RemoveRange(at, n); break; }
                case 5: b.RemoveRange(at, b.Count - at); break; // truncation
                case 6:
                {
                    int n = Math.Min(b.Count - at, r.Next(1, 33));
                    var span = b.GetRange(at, n);
                    b.InsertRange(Position(b.Count, r, focusHead, focusTail), span);
                    break;
                }
                default:
                {
                    // a 32-bit field set to a boundary value (sizes and offsets in headers)
                    uint[] edges = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, (uint)seed.Length, (uint)seed.Length + 1];
                    uint v = edges[r.Next(edges.Length)];
                    for (int i = 0; i < 4 && at + i < b.Count; i++) b[at + i] = (byte)(v >> (8 * i));
                    break;
                }
            }
        }
        return b.ToArray();
    }

    // Header and directory bytes of an archive sit at its two ends: weight positions there when asked to.
    static int Position(int count, Random r, int head, int tail)
    {
        int roll = r.Next(3);
        if (roll == 0 && head > 0) return r.Next(Math.Min(head, count));
        if (roll == 1 && tail > 0) return Math.Max(0, count - 1 - r.Next(Math.Min(tail, count)));
        return r.Next(count);
    }

    static readonly string[] Tokens =
    [
        "{", "}", "[", "]", ",", ":", "\"", "null", "true", "-", "0", "1e309", "-1e309", "2147483648", "-2147483649",
        "9999999999999999999999", "0.5", "1e2", "NaN", "\\u0000", "\\ud800", "\"12\"", "\" \"", "[[[[[[[[", "{\"a\":", "\u00e9", "_",
    ];

    /// <summary>Text mutations at the level of JSON tokens, plus byte-level ones.</summary>
    public static string Text(string seed, Random r, int maxOps = 4)
    {
        if (r.Next(4) == 0)
        {
            // byte-level, kept as text whatever it decodes to
            return Encoding.UTF8.GetString(Bytes(Encoding.UTF8.GetBytes(seed), r, maxOps));
        }
        var sb = new StringBuilder(seed);
        int ops = r.Next(1, maxOps + 1);
        for (int k = 0; k < ops; k++)
        {
            int at = sb.Length == 0 ? 0 : r.Next(sb.Length);
            switch (r.Next(5))
            {
                case 0: sb.Insert(at, Tokens[r.Next(Tokens.Length)]); break;
                case 1: if (sb.Length > 0) sb.Remove(at, Math.Min(sb.Length - at, r.Next(1, 12))); break;
                case 2:
                {
                    // replace a run of digits with another number
                    int s = at;
                    while (s < sb.Length && !char.IsAsciiDigit(sb[s])) s++;
                    int e = s;
                    while (e < sb.Length && (char.IsAsciiDigit(sb[e]) || sb[e] == '.')) e++;
                    if (e > s) { sb.Remove(s, e - s); sb.Insert(s, Tokens[r.Next(10, 19)]); }
                    break;
                }
                case 3: if (sb.Length > 0) sb.Length = at; break;
                default:
                {
                    // duplicate a span
                    int n = Math.Min(sb.Length - at, r.Next(1, 200));
                    if (n > 0) sb.Insert(r.Next(sb.Length), sb.ToString(at, n));
                    break;
                }
            }
        }
        return sb.ToString();
    }
}

/// <summary>Collects exceptions the engine caught inside routines, callbacks and frame steps.</summary>
sealed class EngineExceptions : IDisposable
{
    public readonly List<string> Seen = new();
    readonly Action<Exception, string>? previous;

    public EngineExceptions()
    {
        previous = Engine.ExceptionHook;
        Engine.ExceptionHook = (e, msg) => { lock (Seen) Seen.Add(msg); };
    }

    public void AssertNone(string where)
    {
        lock (Seen)
            if (Seen.Count > 0) throw new Xunit.Sdk.XunitException($"{where}: the engine caught {Seen.Count} exception(s); first: {Seen[0]}");
    }

    public void Dispose() => Engine.ExceptionHook = previous;
}
