/*
 * Keeps click listeners and calls them in the order they were added; one added twice runs twice.
 */
namespace Chromabeat.Platform;

public sealed class ButtonClickedEvent
{
    readonly List<Action> listeners = new(1);
    public void AddListener(Action a) => listeners.Add(a);
    public void RemoveListener(Action a) => listeners.Remove(a);
    public void RemoveAllListeners() => listeners.Clear();
    public int Count => listeners.Count;
    internal ButtonClickedEvent CloneRemapped(Dictionary<object, object> map)
    {
        var e = new ButtonClickedEvent();
        for (int i = 0; i < listeners.Count; i++) e.listeners.Add((Action)GameObject.RemapDelegate(listeners[i], map));
        return e;
    }
    public void Invoke()
    {
        // The count is read afresh at each step, so a listener added during a click already runs
        // in that click.
        for (int i = 0; i < listeners.Count; i++)
        {
            // Caught per listener, so one that throws does not keep the later ones from running.
            try { listeners[i](); }
            catch (Exception e) { Engine.ReportException(e, null, "button click"); }
        }
    }
}
