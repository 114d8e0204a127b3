using System.Runtime.CompilerServices;
using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>The input bindings behind <c>stateBangdingClicked</c>, <c>stateBangdingSelected</c> and
/// <c>stateBangdingSwitched</c>. Each listener keeps the component and the callback given at binding time.</summary>
public class ComponentEx : UiComponent
{
    ComponentEx()
    {
    }

    public static void stateBangdingClicked(UiComponent comp, Action onClicked)
    {
        // a fresh delegate per binding: binding twice runs twice, in binding order
        comp.OnClick.Add(() => onClicked?.Invoke());
    }

    public static void stateBangdingSwitched(UiComponent comp, Action<bool>? onSwitch)
    {
        comp.OnClick.Add(() =>
        {
            var c1 = comp.GetController("c1");
            if (c1 == null) return;
            if (c1.SelectedIndex == 1)
            {
                onSwitch?.Invoke(false);
                c1.SelectedIndex = 0;
            }
            else
            {
                onSwitch?.Invoke(true);
                c1.SelectedIndex = 1;
            }
        });
    }

    public static void stateBangdingSelected(UiComponent comp, Action<string, string>? onDropOn)
    {
        comp.AddEventListener("onDragMove", () =>
        {
            var t = comp.GetTransition("selected");
            if (t != null && !t.Playing) t.Play(-1, 0, null);
        });
        comp.AddEventListener("onDragEnd", () =>
        {
            var t = comp.GetTransition("selected");
            if (t != null && t.Playing) t.Stop();
        });
        comp.AddEventListener("onDrop", (EventContext context) =>
        {
            if (context.Data is not UiObject dropped) return;
            onDropOn?.Invoke(dropped.Name, comp.Name);
        });
    }
}

/// <summary>The game's additions to every toolkit component: screen operations, input bindings and their
/// callback fields. The fields live beside the component in a weak table, so they go with it.</summary>
public static class ComponentAdditions
{
    sealed class Callbacks
    {
        public Action<string, string>? OnDropOn;
        public Action<bool>? OnSwitch;
    }

    static readonly ConditionalWeakTable<UiComponent, Callbacks> Table = new();

    extension(UiComponent comp)
    {
        /// <summary>Drop handler that <c>stateBangdingSelected</c> takes: dropped object's name, then the target's.</summary>
        public Action<string, string>? onDropOn
        {
            get => Table.TryGetValue(comp, out var c) ? c.OnDropOn : null;
            set => Table.GetOrCreateValue(comp).OnDropOn = value;
        }

        /// <summary>Switch handler that <c>stateBangdingSwitched</c> takes: true when going to page 1.</summary>
        public Action<bool>? onSwitch
        {
            get => Table.TryGetValue(comp, out var c) ? c.OnSwitch : null;
            set => Table.GetOrCreateValue(comp).OnSwitch = value;
        }

        public void stateBangdingClicked(Action onClicked) => ComponentEx.stateBangdingClicked(comp, onClicked);

        public void stateBangdingSelected() => ComponentEx.stateBangdingSelected(comp, comp.onDropOn);

        public void stateBangdingSwitched() => ComponentEx.stateBangdingSwitched(comp, comp.onSwitch);

        public void ShowUI()
        {
            var root = UiRoot.Instance;
            comp.SetHome(root);
            comp.SetSize(root.Width, root.Height);
            // one size relation to the root, however often the screen is shown
            comp.RemoveRelation(root, UiRelation.Size);
            comp.AddRelation(root, UiRelation.Size);
            root.AddChild(comp);
        }

        public void HideUI() => comp.Visible = false;

        public void RemoveUI()
        {
            UiRoot.Instance.RemoveChild(comp);
            comp.Dispose();
        }
    }
}
