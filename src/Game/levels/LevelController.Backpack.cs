using System.Numerics;
using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;

namespace Mossling.Levels;

/// <summary>The backpack, drag and drop and the trash can.</summary>
public sealed partial class LevelController
{
    public const int BackpackSize = 4;
    const float FlightSeconds = 0.5f;

    UiList? BackPack => m_UI?.m_BackPack;

    /// <summary>Puts the clicked prop into the backpack: the copy flies to its slot, the prop goes.</summary>
    public void onClickedCanPickedUp(EventContext context) => PickUp(context);

    /// <summary>The pick-up; true only when the backpack took the prop. A refused prop stays where it is,
    /// so a level's taken flag must follow this answer, or the prop's container would later open empty
    /// while the prop is still inside it.</summary>
    public bool PickUp(EventContext context)
    {
        if (context.Sender is not UiObject prop || prop.IsDisposed || BackPack is not { } pack) return false;
        if (IsBackpackFull)
        {
            GameController.inst?.showMessage("notice", "ItemsMoreThanFour");
            return false;
        }
        ETModel.Log.Info("onClicked" + prop.Name);
        soundController.instance?.PlayingSound("itemClicked");

        var package = PackageOf(prop);
        var itemName = prop.PackageItemName;
        var item = NewBackpackItem(package, itemName, prop.Name);
        if (item == null) return false;

        var from = m_Content?.LocalToRoot(new Vector2(prop.X, prop.Y)) ?? prop.LocalToRoot(Vector2.Zero);
        FlyInto(item, package, itemName, from, centred: false, onArrived: null);
        ListenToDragImage();
        prop.Dispose();
        return true;
    }

    /// <summary>Four items, counting the one the trash question holds: its "no" must always find a slot.</summary>
    bool IsBackpackFull => (BackPack?.NumChildren ?? 0) + (_trashQuestion != null ? 1 : 0) >= BackpackSize;

    void onDragStart(EventContext context)
    {
        if (context.Sender is not UiObject item || item.IsDisposed) return;
        context.PreventDefault();
        ListenToDragImage();
        var dd = DragDrop.Instance;
        // each drag has its own end guard: a drag ending while an earlier item still flies home must count
        bDragEndFlag = false;
        dd.StartDrag(item, item.ResourceUrl ?? "", item, context.TouchId);
        dd.Agent.SetScale(1f / (item.ScaleX == 0 ? 1 : item.ScaleX), 1f / (item.ScaleY == 0 ? 1 : item.ScaleY));
        BackPack?.RemoveChild(item);
        var memo = ConstValueManager.inst;
        memo.clickItem2Data = item;
        memo.clickItem2DataTypeString = item.PackageItemName;
        memo.clickItem2DataNameString = item.Name;
        item.Dispose();
    }

    void onDragMove(EventContext context)
    {
        for (var o = UiRoot.Instance.HitAt(context.Position); o != null && o is not UiRoot; o = o.Parent)
        {
            if (!o.HasEventListeners("onDrop")) continue;
            o.RequestFocus();
            o.DispatchEvent("onDragMove");
            if (!m_lastObjs.Contains(o)) m_lastObjs.Add(o);
            return;
        }
        foreach (var last in m_lastObjs.ToList()) if (!last.IsDisposed) last.DispatchEvent("onDragEnd");
    }

    void onDragEnd(EventContext context)
    {
        if (bDragEndFlag) return;
        bDragEndFlag = true;
        for (var o = UiRoot.Instance.HitAt(context.Position); o != null && o is not UiRoot; o = o.Parent)
        {
            foreach (var last in m_lastObjs.ToList()) if (!last.IsDisposed) last.DispatchEvent("onDragEnd");
            m_lastObjs.Remove(o);
            if (o.HasEventListeners("onDrop")) continue;
            o.RequestFocus();
            if (isObj1AndObj2HaveEvent) return; // a story step took the item
            createAReturnObj(context);
            return;
        }
        createAReturnObj(context);
    }

    /// <summary>Flies the dragged item back into the last slot of the backpack.</summary>
    public void createAReturnObj(EventContext conBaozhen)
    {
        var memo = ConstValueManager.inst;
        var package = memo.PackageName;
        var item = NewBackpackItem(package, memo.clickItem2DataTypeString, memo.clickItem2DataNameString);
        if (item == null)
        {
            bDragEndFlag = false;
            return;
        }
        var at = conBaozhen.Sender is UiObject agent && !agent.IsDisposed ? agent.Position : conBaozhen.Position;
        FlyInto(item, package, memo.clickItem2DataTypeString, at, centred: true, onArrived: () => bDragEndFlag = false);
    }

    /// <summary>The trash question while it is open, and the pane under it that holds every other input.</summary>
    UIWimbrel.UI_UIYesNo2? _trashQuestion;
    UiComponent? _trashHold;

    /// <summary>The trash can: asks before the item goes for good; "no" flies it back. While the question is
    /// open nothing but its two buttons takes input, and the item keeps its slot.</summary>
    public void onDropOnComTrash(string arg1, string arg2)
    {
        playStoryIndex();
        var memo = ConstValueManager.inst;
        var package = memo.PackageName;
        var itemName = memo.clickItem2DataTypeString;
        var name = memo.clickItem2DataNameString;
        var copy = package == null || itemName == null ? null : UiPackages.CreateObject(package, itemName);
        if (copy != null)
        {
            // under the question's dim layer while it asks; it flies home on top of everything after "no"
            copy.Touchable = false;
            UiRoot.Instance.AddChild(copy);
            var p = UiInput.Position;
            copy.SetXY(p.X - copy.Width / 2, p.Y - copy.Height / 2);
        }
        ETModel.Log.Info(arg1 + " " + arg2);
        var game = GameController.inst;
        if (game == null)
        {
            copy?.Dispose();
            return;
        }
        CloseTrashQuestion();
        HoldInputForTrashQuestion();
        game.showYNMessage2("notice", "areYouSureToDropIt",
            () =>
            {
                _trashQuestion = null; // the dialog closes itself
                CloseTrashQuestion();
                copy?.Dispose();
            },
            () =>
            {
                _trashQuestion = null;
                CloseTrashQuestion();
                if (BackPack is { } pack && pack.NumChildren >= BackpackSize)
                {
                    // cannot happen while the question keeps the slot; never make a fifth item
                    EngineLog.Warning("trash: the backpack filled up while the question was open; " + name + " is dropped");
                    copy?.Dispose();
                    bDragEndFlag = false;
                    return;
                }
                var item = NewBackpackItem(package, itemName, name);
                if (item == null) { copy?.Dispose(); bDragEndFlag = false; return; }
                if (copy is { IsDisposed: false }) copy.SortingOrder = int.MaxValue;
                FlyHome(copy, item, () => bDragEndFlag = false);
            });
        _trashQuestion = UiRoot.Instance.Children.OfType<UIWimbrel.UI_UIYesNo2>().LastOrDefault(d => !d.IsDisposed);
        if (_trashQuestion == null) CloseTrashQuestion();
    }

    /// <summary>An opaque pane over the whole root (beyond the design area too), just under the question.</summary>
    void HoldInputForTrashQuestion()
    {
        var root = UiRoot.Instance;
        const float beyond = 100000f;
        var hold = new UiComponent { Name = "trashQuestionHold", Opaque = true };
        hold.SetXY(-beyond, -beyond);
        hold.SetSize(root.Width + 2 * beyond, root.Height + 2 * beyond);
        root.AddChild(hold);
        _trashHold = hold;
    }

    void CloseTrashQuestion()
    {
        UiPlace.Remove(_trashHold);
        _trashHold = null;
        // a question left open when the level goes (a timed ending's screen, a scene change) goes with it
        if (_trashQuestion is { IsDisposed: false } q) UiPlace.Remove(q);
        _trashQuestion = null;
    }

    /// <summary>A draggable copy of a package item, named like the prop, hidden at the end of the backpack.</summary>
    UiObject? NewBackpackItem(string? package, string? itemName, string? name)
    {
        if (BackPack is not { } pack || package == null || itemName == null) return null;
        var item = UiPackages.CreateObject(package, itemName);
        if (item == null)
        {
            EngineLog.Error($"backpack: cannot create {package}/{itemName}");
            return null;
        }
        item.Name = name ?? itemName;
        item.Draggable = true;
        pack.AddChild(item);
        pack.LayoutNow();
        item.Visible = false;
        item.OnDragStart.Add(onDragStart);
        return item;
    }

    /// <summary>A copy flies on top of everything from a root point into the item's slot; then the item shows.</summary>
    void FlyInto(UiObject item, string? package, string? itemName, Vector2 from, bool centred, Action? onArrived)
    {
        var copy = package == null || itemName == null ? null : UiPackages.CreateObject(package, itemName);
        if (copy != null)
        {
            copy.SortingOrder = int.MaxValue;
            copy.Touchable = false;
            UiRoot.Instance.AddChild(copy);
            copy.SetXY(centred ? from.X - copy.Width / 2 : from.X, centred ? from.Y - copy.Height / 2 : from.Y);
        }
        FlyHome(copy, item, onArrived);
    }

    /// <summary>The copy moves into the item's slot in 0.5 s; then the item shows and the copy goes.</summary>
    void FlyHome(UiObject? copy, UiObject item, Action? onArrived)
    {
        if (copy == null || copy.IsDisposed)
        {
            item.Visible = true;
            onArrived?.Invoke();
            return;
        }
        copy.MoveTo(SlotOf(item), FlightSeconds).OnComplete(() =>
        {
            if (!item.IsDisposed) item.Visible = true;
            copy.Dispose();
            onArrived?.Invoke();
        });
    }

    Vector2 SlotOf(UiObject item) => BackPack?.LocalToRoot(item.Position) ?? item.Position;

    static string PackageOf(UiObject obj)
    {
        var full = obj.GetType().FullName ?? UiPlace.PackageName;
        var dot = full.IndexOf('.');
        return dot > 0 ? full[..dot] : UiPlace.PackageName;
    }

    // ---------- the drag image ----------

    UiObject? _listenedAgent;

    /// <summary>The drag-move and drag-end handlers follow the toolkit's one drag image for as long as the level runs.</summary>
    void ListenToDragImage()
    {
        var agent = DragDrop.Instance.Agent;
        if (_listenedAgent == agent) return;
        StopListeningToDragImage();
        agent.OnDragMove.Add(onDragMove);
        agent.OnDragEnd.Add(onDragEnd);
        _listenedAgent = agent;
    }

    void StopListeningToDragImage()
    {
        if (_listenedAgent == null) return;
        _listenedAgent.OnDragMove.Remove(onDragMove);
        _listenedAgent.OnDragEnd.Remove(onDragEnd);
        _listenedAgent = null;
    }
}
