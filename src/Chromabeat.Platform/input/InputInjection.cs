namespace Chromabeat.Platform;

/// <summary>
/// A host's seam for injected input: while a source is in, the host reads it instead of the device; disposing
/// the handle gives the device back. A handle only gives back its own source, so a late dispose cannot take
/// input away from a newer one.
/// </summary>
public sealed class InputInjection
{
    IInjectedInput? current;

    public bool Active => current != null;

    public IDisposable Inject(IInjectedInput source)
    {
        current = source;
        return new Handle(this, source);
    }

    /// <summary>Host side: applies the injected pointer; false when the device has the input.</summary>
    public bool Poll(PointerState pointer)
    {
        if (current is not { } source) return false;
        pointer.Apply(source.PointerPosition, source.PointerHeld, 0);
        return true;
    }

    sealed class Handle(InputInjection owner, IInjectedInput source) : IDisposable
    {
        public void Dispose()
        {
            if (owner.current == source) owner.current = null;
        }
    }
}
