using System.Numerics;

namespace Engine.UI;

/// <summary>
/// The keys' (and the pad's) way through the UI. While a <see cref="UINavigationGroup"/> is shown, the top-most
/// one owns the keys: the arrows move the focus to the nearest button, slider or input field in that direction,
/// Enter clicks the focused button (as the pointer does) or lets the focused field take typing, Left and Right
/// step a focused slider. With no group shown the arrows and Enter are left to the game. Buttons' shortcut keys
/// click them whenever they could be clicked. The focus ring shows once a navigation key was used and hides when
/// the pointer is used; the focus itself stays.
/// </summary>
public sealed class UINavigation
{
    /// <summary>A held arrow moves again after this long, then every <see cref="RepeatEvery"/>.</summary>
    public const float RepeatDelay = 0.4f;
    public const float RepeatEvery = 0.1f;
    /// <summary>A slider that is not whole-numbered moves this part of its range a step.</summary>
    public const float SliderStepFraction = 0.1f;

    private readonly Scene _scene;
    private readonly List<UINavigationGroup> _groups = new();
    private readonly List<UIButton> _buttons = new();
    private readonly List<Component> _candidates = new();
    private long _shownCount;
    private UIButton? _submitHeld;
    private Key _repeatKey;
    private bool _repeating;
    private float _repeatIn;

    private static readonly Func<(UISlider slider, float by), bool> StepSlider =
        static s => { s.slider.Value += s.by; return true; };

    internal UINavigation(Scene scene) => _scene = scene;

    /// <summary>The group that has the keys now; none while no group is shown.</summary>
    public UINavigationGroup? Owner { get; private set; }

    /// <summary>The element in focus (the owner's), or none.</summary>
    public Component? Focused => Owner?.Selected;

    /// <summary>Whether the focus ring shows: a navigation key was used since the pointer last was.</summary>
    public bool FocusVisible { get; private set; }

    internal void Add(Component c)
    {
        if (c is UINavigationGroup group) _groups.Add(group);
        else if (c is UIButton button) _buttons.Add(button);
    }

    internal void ResetKeys()
    {
        _submitHeld = null;
        _repeating = false;
    }

    /// <summary>Enter on this button clicked it and is still held (it shows pressed).</summary>
    internal bool IsSubmitHeld(UIButton button) => ReferenceEquals(_submitHeld, button);

    /// <summary>Its shortcut may click it now: shown, interactable, nobody typing, and in the owner group if any.</summary>
    internal bool ShortcutMayAct(UIButton button) =>
        button.IsActiveAndEnabled && button.Interactable && button.Rect != null && !_scene.Input.TextEntryActive
        && (Owner == null || InGroup(button, Owner));

    internal bool Select(UINavigationGroup group, SceneObject element)
    {
        var selectable = SelectableOn(element);
        if (selectable == null || !InGroup(selectable, group)) return false;
        SetFocus(group, selectable);
        return true;
    }

    // ---- the frame ----

    /// <summary>After the pointer's events: the pointer's effect on the focus, then the keys.</summary>
    internal void BeginFrame(InputSystem input)
    {
        RefreshOwner();
        if (input.PointerDown || input.MouseDelta != Vector2.Zero) FocusVisible = false;
        var owner = Owner;
        // a press on an element of the owner brings the focus there, so the keys go on from it
        if (owner != null && input.PressedThisFrame != null)
        {
            var pressed = SelectableOn(input.PressedThisFrame.Object);
            if (pressed != null && InGroup(pressed, owner)) SetFocus(owner, pressed);
        }
        if (_submitHeld != null && (!input.GetKey(Key.Enter) || !ReferenceEquals(Focused, _submitHeld))) _submitHeld = null;

        bool typing = input.TextEntryActive;
        if (owner != null && !typing) NavigationKeys(input, owner);
        else _repeating = false;
        if (!typing && input.AnyKeyDown) Shortcuts(input);
    }

    /// <summary>After the frame's work: panels shown or hidden in it give the focus its place before the draw.</summary>
    internal void EndFrame() => RefreshOwner();

    private void RefreshOwner()
    {
        UINavigationGroup? best = null;
        int bestOrder = 0;
        for (int i = 0; i < _groups.Count; i++)
        {
            var g = _groups[i];
            bool shown = g.IsActiveAndEnabled;
            if (shown && !g.WasShown)
            {
                // shown anew: it starts from its first element
                g.ShownStamp = ++_shownCount;
                g.Selected = null;
            }
            g.WasShown = shown;
            if (!shown) continue;
            int order = g.SortOrder;
            if (best == null || order > bestOrder || (order == bestOrder && g.ShownStamp > best.ShownStamp))
            {
                best = g;
                bestOrder = order;
            }
        }
        if (!ReferenceEquals(best, Owner))
        {
            Owner = best;
            _submitHeld = null;
            _repeating = false;
        }
        if (best != null) KeepFocus(best);
    }

    private void NavigationKeys(InputSystem input, UINavigationGroup owner)
    {
        bool fire = false;
        Key dir = default;
        if (DirectionDown(input, out var down))
        {
            dir = down;
            fire = true;
            _repeatKey = down;
            _repeating = true;
            _repeatIn = RepeatDelay;
        }
        else if (_repeating)
        {
            if (!input.GetKey(_repeatKey)) _repeating = false;
            else
            {
                _repeatIn -= _scene.FrameDeltaTime;
                if (_repeatIn <= 0f)
                {
                    _repeatIn += RepeatEvery;
                    if (_repeatIn <= 0f) _repeatIn = RepeatEvery;
                    dir = _repeatKey;
                    fire = true;
                }
            }
        }

        if (fire)
        {
            // the first key after the pointer only shows where the focus is
            if (!FocusVisible) FocusVisible = true;
            else if (owner.Selected is UISlider slider && (dir == Key.Left || dir == Key.Right)) Step(slider, dir == Key.Right ? 1f : -1f);
            else Move(owner, dir);
        }

        if (input.GetKeyDown(Key.Enter))
        {
            FocusVisible = true;
            switch (owner.Selected)
            {
                case UIButton button:
                    _submitHeld = button;
                    button.ClickFromKeys();
                    break;
                case UIInputField field:
                    field.FocusFromKeys();
                    break;
            }
        }
    }

    private static bool DirectionDown(InputSystem input, out Key key)
    {
        if (input.GetKeyDown(Key.Up)) { key = Key.Up; return true; }
        if (input.GetKeyDown(Key.Down)) { key = Key.Down; return true; }
        if (input.GetKeyDown(Key.Left)) { key = Key.Left; return true; }
        if (input.GetKeyDown(Key.Right)) { key = Key.Right; return true; }
        key = default;
        return false;
    }

    private void Shortcuts(InputSystem input)
    {
        // which buttons the key reaches is settled before any acts: a click that shows another button with the
        // same key (lift, then set down) must not click that one in the same press
        _shortcutHits.Clear();
        for (int i = 0; i < _buttons.Count; i++)
        {
            var b = _buttons[i];
            bool down = (b.Shortcut is Key k && input.GetKeyDown(k)) || (b.PadShortcut is Key p && input.GetKeyDown(p));
            if (down && ShortcutMayAct(b)) _shortcutHits.Add(b);
        }
        for (int i = 0; i < _shortcutHits.Count; i++)
            if (ShortcutMayAct(_shortcutHits[i])) _shortcutHits[i].ClickFromKeys();
        _shortcutHits.Clear();
    }

    private readonly List<UIButton> _shortcutHits = new();

    private void Step(UISlider slider, float sign)
    {
        float step = slider.WholeNumbers ? 1f : (slider.MaxValue - slider.MinValue) * SliderStepFraction;
        _scene.RunUnderPolicy(WorkEntry.UiHandler, slider, (slider, sign * step), StepSlider);
    }

    // ---- focus ----

    private void SetFocus(UINavigationGroup group, Component selectable)
    {
        group.Selected = selectable;
        group.FocusCenter = Center(selectable);
        if (!ReferenceEquals(_submitHeld, selectable)) _submitHeld = null;
    }

    /// <summary>The focus stays on something that takes it: a hidden or disabled focus moves to the nearest one left.</summary>
    private void KeepFocus(UINavigationGroup group)
    {
        var sel = group.Selected;
        if (sel != null && IsSelectable(sel) && InGroup(sel, group))
        {
            group.FocusCenter = Center(sel);
            return;
        }
        Component? next;
        if (sel != null) next = Nearest(group, group.FocusCenter);
        else
        {
            next = group.FirstSelected != null ? SelectableOn(group.FirstSelected) : null;
            if (next != null && !InGroup(next, group)) next = null;
            next ??= TopLeft(group);
        }
        group.Selected = next;
        if (next != null) group.FocusCenter = Center(next);
    }

    private void Move(UINavigationGroup group, Key dir)
    {
        var from = group.Selected;
        if (from == null) return;
        Vector2 d = dir switch { Key.Up => Vector2.UnitY, Key.Down => -Vector2.UnitY, Key.Left => -Vector2.UnitX, _ => Vector2.UnitX };
        Bounds(from, out var fromMin, out var fromMax);
        Vector2 c = (fromMin + fromMax) * 0.5f;
        bool vertical = d.X == 0f;
        Collect(group);
        Component? best = null;
        bool bestInLine = false;
        float bestCost = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            var cand = _candidates[i];
            if (ReferenceEquals(cand, from)) continue;
            Bounds(cand, out var min, out var max);
            Vector2 cc = (min + max) * 0.5f;
            float along = Vector2.Dot(cc - c, d);
            if (along < 1f) continue;
            // how far beside the way it lies: the gap between the two across it, then the centres' offset. One in
            // line (no gap: the same row for Left and Right) wins over any beside it, so a hole in a row is jumped.
            float gap = vertical ? IntervalGap(fromMin.X, fromMax.X, min.X, max.X) : IntervalGap(fromMin.Y, fromMax.Y, min.Y, max.Y);
            float offset = vertical ? MathF.Abs(cc.X - c.X) : MathF.Abs(cc.Y - c.Y);
            bool inLine = gap <= 0f;
            float cost = along + 2f * gap + 0.1f * offset;
            if (bestInLine && !inLine) continue;
            if ((inLine && !bestInLine) || cost < bestCost)
            {
                bestCost = cost;
                best = cand;
                bestInLine = inLine;
            }
        }
        _candidates.Clear();
        if (best != null) SetFocus(group, best);
    }

    private static float IntervalGap(float a0, float a1, float b0, float b1) => MathF.Max(0f, MathF.Max(b0 - a1, a0 - b1));

    private Component? Nearest(UINavigationGroup group, Vector2 point)
    {
        Collect(group);
        Component? best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            float distance = Vector2.DistanceSquared(Center(_candidates[i]), point);
            if (distance < bestDistance) { bestDistance = distance; best = _candidates[i]; }
        }
        _candidates.Clear();
        return best;
    }

    /// <summary>The top-most element, the left-most of a row.</summary>
    private Component? TopLeft(UINavigationGroup group)
    {
        Collect(group);
        Component? best = null;
        float bestTop = 0f, bestLeft = 0f;
        for (int i = 0; i < _candidates.Count; i++)
        {
            Bounds(_candidates[i], out var min, out var max);
            if (best == null || max.Y > bestTop + 1f || (MathF.Abs(max.Y - bestTop) <= 1f && min.X < bestLeft))
            {
                best = _candidates[i];
                bestTop = max.Y;
                bestLeft = min.X;
            }
        }
        _candidates.Clear();
        return best;
    }

    private void Collect(UINavigationGroup group)
    {
        _candidates.Clear();
        CollectFrom(group.Object, true);
    }

    private void CollectFrom(SceneObject obj, bool root)
    {
        if (!obj.ActiveInHierarchy) return;
        // a group inside keeps its elements to itself
        if (!root && obj.GetComponent<UINavigationGroup>() is { Enabled: true }) return;
        var selectable = SelectableOn(obj);
        if (selectable != null) _candidates.Add(selectable);
        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectFrom(t.GetChild(i).Object, false);
    }

    /// <summary>The element (button, slider, input field) an object is, if it takes the focus now.</summary>
    private static Component? SelectableOn(SceneObject obj)
    {
        var list = obj.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is UIButton or UISlider or UIInputField && IsSelectable(list[i])) return list[i];
        return null;
    }

    internal static bool IsSelectable(Component c)
    {
        if (!c.IsActiveAndEnabled || c.Object.GetComponent<RectTransform>() == null) return false;
        return c switch
        {
            UIButton b => b.Interactable && b.Navigable && b.Rect != null,
            UISlider s => s.Interactable && s.DragArea != null && s.DragArea.IsActiveAndEnabled,
            UIInputField f => f.Interactable,
            _ => false,
        };
    }

    /// <summary>Whether the element lies under the group, not inside another group nested in it.</summary>
    private static bool InGroup(Component c, UINavigationGroup group)
    {
        for (var o = c.Object; o != null; o = o.Parent)
        {
            if (ReferenceEquals(o, group.Object)) return true;
            if (o.GetComponent<UINavigationGroup>() is { Enabled: true }) return false;
        }
        return false;
    }

    private static Vector2 Center(Component c)
    {
        Bounds(c, out var min, out var max);
        return (min + max) * 0.5f;
    }

    /// <summary>
    /// An element's canvas rectangle (lower-left and upper-right corners) as the focus sees it: a slider's takes in
    /// its drag area, where the handle moves. The focus ring goes round it.
    /// </summary>
    public static void Bounds(Component c, out Vector2 min, out Vector2 max)
    {
        var rect = c.Object.GetComponent<RectTransform>()!;
        var (at, size) = rect.CanvasRect;
        min = Vector2.Min(at, at + size);
        max = Vector2.Max(at, at + size);
        if (c is UISlider { DragArea: { } area })
        {
            var (aAt, aSize) = area.CanvasRect;
            min = Vector2.Min(min, Vector2.Min(aAt, aAt + aSize));
            max = Vector2.Max(max, Vector2.Max(aAt, aAt + aSize));
        }
    }
}
