/*
 * Holds the seed and data folder the Engine constructor reads.
 */
namespace Chromabeat.Platform;

public sealed class EngineOptions
{
    public string? DataDir;
    public int Seed = Environment.TickCount;
    public bool LogToStdout = true;
}
