using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The look of one speed widget for its "active" value: the chosen level, an available one, or the selector
/// switched off. Colour and size ease towards the state's look.
/// </summary>
public sealed class SpeedWidgetView : Component
{
    public Animator animator = null!;
    public UIImage background = null!;
    public UIText label = null!;

    private static readonly Color Chosen = Color.FromBytes(255, 196, 48);
    private static readonly Color Available = new(1f, 1f, 1f, 0.55f);
    private static readonly Color Off = new(1f, 1f, 1f, 0.18f);
    private static readonly Color LabelChosen = Color.FromBytes(70, 48, 10);
    private static readonly Color LabelAvailable = Color.FromBytes(40, 52, 70);

    protected override void Update()
    {
        int state = animator.GetInteger(Speed.ActiveAnim);
        bool chosen = state is Speed.StateChosen or Speed.StateOnChosen;
        bool off = state == Speed.StateOff;
        Color target = chosen ? Chosen : off ? Off : Available;
        Color labelTarget = chosen ? LabelChosen : LabelAvailable;
        float scale = chosen ? 1.18f : off ? 0.85f : 1f;
        float t = Math.Clamp(DeltaTime * 12f, 0f, 1f);
        background.Color = Color.Lerp(background.Color, target, t);
        label.Color = Color.Lerp(label.Color, labelTarget.WithAlpha(target.A < 0.3f ? 0.35f : 1f), t);
        float s = Transform.LocalScale.X + (scale - Transform.LocalScale.X) * t;
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
