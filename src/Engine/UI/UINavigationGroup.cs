namespace Engine.UI;

/// <summary>
/// Marks a panel (a menu screen, a dialog) whose buttons, sliders and input fields the arrow keys, Enter and the
/// pad reach. While any group is shown, the top-most one (highest canvas sort order, then the one shown last)
/// has the keys; a group inside another one keeps its own elements to itself.
/// </summary>
public sealed class UINavigationGroup : Component
{
    /// <summary>The element that gets the focus when the group is shown; none for the top-left one.</summary>
    public SceneObject? FirstSelected { get; set; }

    /// <summary>The button, slider or input field the group has in focus; kept while a dialog over it has the keys.</summary>
    public Component? Selected { get; internal set; }

    // when the group was last shown, to find the newest of equal sort order; whether it was shown last frame
    internal long ShownStamp;
    internal bool WasShown;
    // where the focus last was, canvas units: a focus that is hidden moves to the element nearest it
    internal System.Numerics.Vector2 FocusCenter;

    /// <summary>Puts the focus on an element of this group (its button, slider or input field); false if it takes none.</summary>
    public bool Select(SceneObject element) => Scene.Navigation.Select(this, element);

    internal int SortOrder
    {
        get
        {
            for (var o = Object; o != null; o = o.Parent)
            {
                var canvas = o.GetComponent<Canvas>();
                if (canvas != null) return canvas.SortOrder;
            }
            return 0;
        }
    }
}
