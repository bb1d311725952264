namespace Chromabeat.Platform;

/// <summary>Base for game scripts.</summary>
public abstract class Behaviour : Component { }
