using System.Numerics;

namespace Mossling.Toolkit;

/// <summary>
/// The drag-and-drop manager: one shared drag image (a loader on the root that never takes touches). On release
/// it removes the image and sends "onDrop" (data = the source data) to the first object at or above the touch
/// target that listens for it, before the image's own "onDragEnd" listeners run.
/// </summary>
public sealed class DragDrop
{
    static DragDrop? _instance;

    DragDrop()
    {
        Agent = new UiLoader { Name = "DragDropAgent", Touchable = false, Fill = UiFill.None };
        Agent.SetSize(100, 100);
        Agent.SetPivot(0.5f, 0.5f, true);
        Agent.SortingOrder = int.MaxValue;
    }

    /// <summary>Created on first use; <see cref="Reset"/> discards it.</summary>
    public static DragDrop Instance => _instance ??= new DragDrop();

    /// <summary>The drag image.</summary>
    public UiLoader Agent { get; }
    public bool Dragging { get; private set; }
    public object? SourceData { get; private set; }
    public UiObject? Source { get; private set; }
    public int TouchId { get; private set; } = -1;

    /// <summary>Starts dragging <paramref name="icon"/> from the pointer that is down. Ignored while a drag runs.</summary>
    public void StartDrag(UiObject? source, string icon, object? sourceData, int touchId = -1)
    {
        if (Dragging || Agent.IsDisposed) return;
        Source = source; SourceData = sourceData; TouchId = touchId;
        Agent.Url = icon;
        Agent.SetScale(1, 1);
        UiRoot.Instance.AddChild(Agent);
        Agent.Position = UiInput.Position;
        Dragging = true;
        UiInput.OnDragDropStarted();
    }

    /// <summary>Stops a running drag without a drop.</summary>
    public void Cancel()
    {
        if (!Dragging) return;
        Dragging = false;
        Agent.RemoveFromParent();
        SourceData = null; Source = null;
    }

    /// <summary>Cancels a running drag, disposes the drag image and forgets the manager: the next drag makes a fresh one.</summary>
    public static void Reset() => Discard();

    internal static void Discard()
    {
        if (_instance == null) return;
        _instance.Cancel();
        _instance.Agent.Dispose();
        _instance = null;
    }

    internal void Follow(Vector2 rootPos)
    {
        Agent.Position = rootPos;
        Agent.Listener("onDragMove").Invoke(new EventContext("onDragMove", Agent, Agent, null) { TouchId = TouchId, Position = rootPos });
    }

    internal void Drop(Vector2 rootPos)
    {
        if (!Dragging) return;
        Dragging = false;
        var data = SourceData;
        SourceData = null; Source = null;
        Agent.RemoveFromParent();
        for (var o = UiRoot.Instance.HitAt(rootPos); o != null; o = o.Parent)
        {
            if (o is UiRoot) break;
            if (!o.HasEventListeners("onDrop")) continue;
            o.RequestFocus();
            o.Dispatch(new EventContext("onDrop", o, o, data) { TouchId = TouchId, Position = rootPos });
            break;
        }
        Agent.Dispatch(new EventContext("onDragEnd", Agent, Agent, null) { TouchId = TouchId, Position = rootPos });
    }
}
