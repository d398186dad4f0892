using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The low-poly models of the obstacles, pickups and clouds. Each method adds a model's visible parts under a
/// root object and returns their renderers. Model frame: +y up, +x right, the creature faces −z (toward the
/// ball and the camera coming up the road), centred on the origin. Meshes and materials are built once and
/// shared by every copy; vertex colours carry the colours.
/// </summary>
public static class ObstacleModels
{
    // ---- palette ----
    private static readonly Color BeeYellow = Color.FromBytes(255, 196, 30);
    private static readonly Color BeeHead = Color.FromBytes(255, 218, 84);
    private static readonly Color BeeBlack = Color.FromBytes(54, 44, 46);
    /// <summary>The pupils of every creature and nothing else, so a check can tell where a creature looks.</summary>
    internal static readonly Color EyeBlack = Color.FromBytes(18, 20, 34);
    private static readonly Color EyeWhite = Color.FromBytes(255, 255, 255);
    private static readonly Color Blush = Color.FromBytes(255, 142, 150);
    private static readonly Color Metal = Color.FromBytes(128, 140, 156);
    private static readonly Color MetalLight = Color.FromBytes(184, 196, 210);
    private static readonly Color MetalDark = Color.FromBytes(78, 86, 100);
    private static readonly Color ShellRed = Color.FromBytes(230, 40, 36);
    private static readonly Color BugBlack = Color.FromBytes(34, 30, 34);
    private static readonly Color CaterGreen = Color.FromBytes(128, 206, 58);
    private static readonly Color CaterGreenDark = Color.FromBytes(84, 166, 50);
    private static readonly Color CaterHead = Color.FromBytes(160, 222, 84);
    private static readonly Color CaterFoot = Color.FromBytes(62, 124, 44);
    private static readonly Color CaterSpot = Color.FromBytes(255, 226, 70);
    private static readonly Color CaterTuft = Color.FromBytes(255, 142, 40);
    private static readonly Color GoldFace = Color.FromBytes(250, 192, 36);
    private static readonly Color GoldLight = Color.FromBytes(255, 224, 96);
    private static readonly Color GoldDark = Color.FromBytes(206, 142, 20);
    /// <summary>The embossed star on the coin's faces.</summary>
    internal static readonly Color CoinMark = Color.FromBytes(255, 240, 150);
    private static readonly Color ShieldRim = Color.FromBytes(28, 92, 206);
    private static readonly Color ShieldRimDark = Color.FromBytes(20, 64, 160);
    private static readonly Color ShieldPanel = Color.FromBytes(64, 206, 255);
    private static readonly Color ShieldPanelSide = Color.FromBytes(40, 160, 232);
    /// <summary>The cross on the shield's faces.</summary>
    internal static readonly Color ShieldMark = Color.FromBytes(236, 252, 255);
    private static readonly Color CloudTop = Color.FromBytes(255, 255, 255);
    private static readonly Color CloudMiddle = Color.FromBytes(244, 248, 255);
    private static readonly Color CloudBottom = Color.FromBytes(226, 236, 250);

    // ---- the scale the game gives each root, which some models are drawn against ----
    /// <summary>The Hlo is scaled (0.2, 0.075, 0.075); it is drawn as if scaled 0.1 and squeezed back.</summary>
    private static readonly Vector3 HloSquash = new(0.1f / 0.2f, 0.1f / 0.075f, 0.1f / 0.075f);
    /// <summary>Clouds are scaled (25, 25, 5); they are drawn as if scaled 25 and stretched along z.</summary>
    private static readonly Vector3 CloudStretch = new(1f, 1f, 5f);

    // ---- shared materials ----
    private static readonly Material Solid = new("model", Color.White);
    private static readonly Material BeeWing = new("beeWing", new Color(0.9f, 0.97f, 1f, 0.5f)) { DoubleSided = true };
    private static readonly Material TankWing = new("tankWing", new Color(0.76f, 0.82f, 0.9f, 0.55f)) { DoubleSided = true };
    private static readonly Material GoldShine = new("gold", Color.White) { Emission = 0.22f };
    private static readonly Material ShieldGlow = new("shield", Color.White) { Emission = 0.38f };
    private static readonly Material CloudBright = new("cloud", Color.White) { Emission = 0.5f };

    // ---- shared meshes ----
    /// <summary>Built once per process and shared by every bee of every scene; nothing may change it (the reset test checks).</summary>
    private static readonly Lazy<Mesh> BeeBodyMesh = new(BuildBeeBody);
    /// <summary>Built once per process, shared by every bee and tank bee; never changed.</summary>
    private static readonly Lazy<Mesh> LeftWingMesh = new(() => BuildWing(-1f));
    /// <summary>Built once per process, shared by every bee and tank bee; never changed.</summary>
    private static readonly Lazy<Mesh> RightWingMesh = new(() => BuildWing(1f));
    /// <summary>Built once per process, shared by every tank bee; never changed.</summary>
    private static readonly Lazy<Mesh> BeeTankBodyMesh = new(BuildBeeTankBody);
    /// <summary>Built once per process, shared by every ladybug; never changed.</summary>
    private static readonly Lazy<Mesh> LadyBugMesh = new(BuildLadyBug);
    /// <summary>Built once per process, shared by every caterpillar; never changed.</summary>
    private static readonly Lazy<Mesh> HloMesh = new(BuildHlo);
    /// <summary>Built once per process, shared by every gold pickup; never changed.</summary>
    private static readonly Lazy<Mesh> CoinMesh = new(BuildCoin);
    /// <summary>Built once per process, shared by every shield pickup; never changed.</summary>
    private static readonly Lazy<Mesh> ShieldMesh = new(BuildShield);
    /// <summary>Built once per process, shared by every cloud; never changed.</summary>
    private static readonly Lazy<Mesh> CloudMesh = new(BuildCloud);

    private static readonly Vector3 BeeWingHinge = new(0.16f, 0.4f, -0.26f);
    private static readonly Vector3 TankWingHinge = new(0.2f, 0.48f, -0.3f);

    // ---- the models ----

    public static MeshRenderer[] AddBee(SceneObject root)
    {
        var body = Part(root, "BeeBody", BeeBodyMesh.Value, Solid, Vector3.Zero);
        var left = Part(root, "WingLeft", LeftWingMesh.Value, BeeWing, new Vector3(-BeeWingHinge.X, BeeWingHinge.Y, BeeWingHinge.Z));
        var right = Part(root, "WingRight", RightWingMesh.Value, BeeWing, BeeWingHinge);
        root.AddComponent(new WingBeat { leftWing = left.Object, rightWing = right.Object, phase = StartPhase(root) });
        return [body, left, right];
    }

    public static MeshRenderer[] AddBeeTank(SceneObject root)
    {
        var body = Part(root, "BeeTankBody", BeeTankBodyMesh.Value, Solid, Vector3.Zero);
        var left = Part(root, "WingLeft", LeftWingMesh.Value, TankWing, new Vector3(-TankWingHinge.X, TankWingHinge.Y, TankWingHinge.Z));
        var right = Part(root, "WingRight", RightWingMesh.Value, TankWing, TankWingHinge);
        left.Transform.LocalScale = right.Transform.LocalScale = new Vector3(0.85f);
        // heavier wings beat a little slower and shallower
        root.AddComponent(new WingBeat
        {
            leftWing = left.Object, rightWing = right.Object, phase = StartPhase(root),
            frequency = 17f, amplitude = 26f, restAngle = 18f,
        });
        return [body, left, right];
    }

    public static MeshRenderer[] AddLadyBug(SceneObject root) => [Part(root, "LadyBugBody", LadyBugMesh.Value, Solid, Vector3.Zero)];

    public static MeshRenderer[] AddHlo(SceneObject root) => [Part(root, "HloBody", HloMesh.Value, Solid, Vector3.Zero)];

    public static MeshRenderer[] AddGoldCoin(SceneObject root) => Spinning(root, "Coin", CoinMesh.Value, GoldShine, 150f);

    public static MeshRenderer[] AddShieldPickup(SceneObject root) => Spinning(root, "ShieldEmblem", ShieldMesh.Value, ShieldGlow, 110f);

    public static MeshRenderer[] AddCloud(SceneObject root) => [Part(root, "CloudPuffs", CloudMesh.Value, CloudBright, Vector3.Zero)];

    private static MeshRenderer[] Spinning(SceneObject root, string name, Mesh mesh, Material material, float degreesPerSecond)
    {
        // the spinning child, not the root: the root's own transform is what the ray grid is built from
        var pivot = root.Scene.CreateObject(name + "Pivot", root);
        pivot.Layer = root.Layer;
        var part = Part(pivot, name, mesh, material, Vector3.Zero);
        root.AddComponent(new Spin { target = pivot, degreesPerSecond = degreesPerSecond, angle = StartAngle(root) });
        return [part];
    }

    private static MeshRenderer Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position)
    {
        var obj = parent.Scene.CreateObject(name, parent);
        obj.Layer = parent.Layer;
        obj.Transform.LocalPosition = position;
        return obj.AddComponent(new MeshRenderer { Mesh = mesh, Materials = [material] });
    }

    // Copies built one after another start at well spread points of their motion (golden angle apart), the
    // same way every time a scene is built.
    private static float StartPhase(SceneObject root) => root.Scene.Objects.Count * 2.3999632f % (2f * MathF.PI);
    private static float StartAngle(SceneObject root) => root.Scene.Objects.Count * 137.50777f % 360f;

    // ---- bee ----

    private static Mesh BuildBeeBody()
    {
        var b = new MeshBuilder();
        // abdomen, striped round its long axis
        Ellipsoid(b, At(0f, 0.02f, 0.4f), new Vector3(0.5f, 0.47f, 0.64f), AbdomenProfile(0.64f), 10,
            Bands(BeeYellow, BeeYellow, BeeBlack, BeeYellow, BeeBlack, BeeYellow, BeeBlack, BeeBlack));
        Sphere(b, new Vector3(0f, 0.06f, -0.3f), 0.38f, 5, 8, BeeBlack);
        Vector3 head = new(0f, 0.12f, -0.74f);
        Sphere(b, head, 0.35f, 6, 10, BeeHead);
        Eyes(b, head, 0.35f, new Vector3(0.42f, 0.18f, -0.88f), new Vector3(0.12f, 0.15f, 0.09f), EyeBlack, withWhites: false);
        Cheeks(b, head, 0.35f, new Vector3(0.62f, -0.12f, -0.78f), 0.07f);
        Smile(b, head, 0.35f, -0.34f, 0.13f, 0.022f, BeeBlack);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 root = head + Vector3.Normalize(new Vector3(side * 0.3f, 0.85f, -0.4f)) * 0.32f;
            Vector3 bend = root + new Vector3(side * 0.1f, 0.22f, -0.12f);
            Vector3 tip = bend + new Vector3(side * 0.12f, 0.16f, 0.02f);
            Tube(b, [root, bend, tip], 0.024f, 5, BeeBlack);
            Sphere(b, tip, 0.055f, 3, 6, BeeBlack);
            for (int j = 0; j < 3; j++)
            {
                float z = -0.44f + j * 0.17f;
                Tube(b, [new(side * 0.14f, -0.2f, z), new(side * 0.3f, -0.4f, z - 0.02f), new(side * 0.32f, -0.58f, z + 0.08f)],
                    0.028f, 4, BeeBlack);
            }
        }
        Cone(b, new Vector3(0f, 0f, 0.98f), Vector3.UnitZ, 0.27f, 0.075f, 6, BeeBlack);
        return b.ToMesh("Bee");
    }

    /// <summary>A pair of wings (fore and hind) for one side, flat, reaching out from the hinge at the origin.</summary>
    private static Mesh BuildWing(float side)
    {
        var b = new MeshBuilder();
        var veil = Color.FromBytes(240, 250, 255);
        var tint = Color.FromBytes(214, 236, 255);
        FlatEllipse(b, new Vector3(side * 0.46f, 0f, 0.1f), Vector3.Normalize(new Vector3(side, 0f, 0.3f)) * 0.48f,
            Vector3.Normalize(new Vector3(-0.3f * side, 0f, 1f)) * 0.21f, 14, veil, tint);
        FlatEllipse(b, new Vector3(side * 0.32f, -0.012f, 0.33f), Vector3.Normalize(new Vector3(side, 0f, 0.65f)) * 0.32f,
            Vector3.Normalize(new Vector3(-0.65f * side, 0f, 1f)) * 0.13f, 12, veil, tint);
        return b.ToMesh(side < 0f ? "WingLeft" : "WingRight");
    }

    // ---- bee tank ----

    private static Mesh BuildBeeTankBody()
    {
        var b = new MeshBuilder();
        Vector3 abdomen = new(0f, 0f, 0.42f);
        Vector3 radii = new(0.66f, 0.62f, 0.72f);
        Ellipsoid(b, At(abdomen), radii, AbdomenProfile(radii.Z), 12,
            Bands(BeeYellow, BeeYellow, BeeBlack, BeeYellow, BeeBlack, BeeYellow, BeeBlack, BeeBlack));
        // riveted armour bands over the stripes
        ArmourBand(b, abdomen, radii, -0.56f, -0.38f);
        ArmourBand(b, abdomen, radii, -0.02f, 0.16f);
        ArmourBand(b, abdomen, radii, 0.5f, 0.66f);
        Sphere(b, new Vector3(0f, 0.06f, -0.32f), 0.48f, 5, 8, MetalDark);
        Vector3 head = new(0f, 0.08f, -0.8f);
        Sphere(b, head, 0.4f, 6, 10, BeeHead);
        Eyes(b, head, 0.4f, new Vector3(0.42f, -0.12f, -0.9f), new Vector3(0.12f, 0.13f, 0.09f), EyeBlack, withWhites: false);
        // the helmet, its brim just over the eyes
        Matrix4x4 helmet = Frame(head + new Vector3(0f, 0.13f, 0.02f), new Vector3(0f, 0.98f, -0.2f), Vector3.UnitX);
        Lathe(b, helmet, [new(0f, 0f), new(0f, 1f), new(0.14f, 0.97f), new(0.26f, 0.86f), new(0.36f, 0.67f), new(0.42f, 0.4f), new(0.45f, 0f)],
            12, new Vector2(0.45f, 0.45f), (band, _) => band == 1 ? MetalLight : Metal);
        Cone(b, Vector3.Transform(new Vector3(0f, 0f, 0.4f), helmet), new Vector3(0f, 0.98f, -0.2f), 0.24f, 0.075f, 6, MetalLight);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 root = Vector3.Transform(new Vector3(side * 0.2f, 0.18f, 0.32f), helmet);
            Vector3 bend = root + new Vector3(side * 0.12f, 0.16f, -0.1f);
            Vector3 tip = bend + new Vector3(side * 0.1f, 0.1f, 0.04f);
            Tube(b, [root, bend, tip], 0.03f, 5, MetalDark);
            Sphere(b, tip, 0.06f, 3, 6, MetalLight);
            for (int j = 0; j < 3; j++)
            {
                float z = -0.48f + j * 0.19f;
                Tube(b, [new(side * 0.18f, -0.24f, z), new(side * 0.38f, -0.42f, z - 0.02f), new(side * 0.4f, -0.62f, z + 0.08f)],
                    0.04f, 5, MetalDark);
            }
        }
        Cone(b, new Vector3(0f, 0f, 1.04f), Vector3.UnitZ, 0.3f, 0.1f, 6, MetalLight);
        return b.ToMesh("BeeTank");
    }

    /// <summary>A metal ring hugging the abdomen between two of its stations (as fractions of its half-length).</summary>
    private static void ArmourBand(MeshBuilder b, Vector3 centre, Vector3 radii, float from, float to)
    {
        const float Lift = 1.08f;
        float mid = 0.5f * (from + to);
        float Round(float t) => MathF.Sqrt(1f - t * t);
        float inner = 0.7f * MathF.Min(Round(from), Round(to));
        // a closed loop: front face, outer face (bulging a little at the middle), back face, inner face
        Vector2[] loop =
        [
            new(from * radii.Z, inner), new(from * radii.Z, Lift * Round(from)), new(mid * radii.Z, Lift * 1.02f * Round(mid)),
            new(to * radii.Z, Lift * Round(to)), new(to * radii.Z, inner), new(from * radii.Z, inner),
        ];
        Lathe(b, At(centre), loop, 12, new Vector2(radii.X, radii.Y), (band, _) => band is 1 or 2 ? Metal : MetalDark, MathF.PI / 12f);
        // rivets round the middle of the band
        for (int i = 0; i < 8; i++)
        {
            float a = (i + 0.5f) * MathF.PI / 4f;
            float r = Lift * 1.02f * Round(mid);
            Vector3 p = centre + new Vector3(radii.X * r * MathF.Cos(a), radii.Y * r * MathF.Sin(a), mid * radii.Z);
            Sphere(b, p, 0.035f, 2, 4, MetalLight);
        }
    }

    // ---- lady bug ----

    private static Mesh BuildLadyBug()
    {
        var b = new MeshBuilder();
        // the shell is turned about the up axis: its angle 90° points at the front (−z)
        Matrix4x4 shell = Frame(new Vector3(0f, 0f, 0.15f), Vector3.UnitY, Vector3.UnitX);
        Vector2 section = new(1f, 1.1f);
        Vector2[] dome =
        [
            new(-0.32f, 0f), new(-0.34f, 0.72f), new(-0.24f, 0.95f), new(-0.06f, 1f), new(0.16f, 0.95f),
            new(0.38f, 0.8f), new(0.56f, 0.56f), new(0.68f, 0.28f), new(0.72f, 0f),
        ];
        Lathe(b, shell, dome, 16, section, (band, _) => band < 2 ? BugBlack : ShellRed);
        // the seam between the wing cases, over the top from front to back
        // (lifted a hair so it is its own solid, not sharing corners with the shell)
        static Vector2 Lift(Vector2 p) => new(p.X + 0.006f, p.Y * 1.01f);
        var seam = new List<Vector3>();
        for (int k = 5; k < dome.Length - 1; k++) seam.Add(OnLathe(shell, Lift(dome[k]), section, MathF.PI / 2f));
        seam.Add(OnLathe(shell, Lift(dome[^1]), section, 0f));
        for (int k = dome.Length - 2; k >= 3; k--) seam.Add(OnLathe(shell, Lift(dome[k]), section, -MathF.PI / 2f));
        Tube(b, seam.ToArray(), 0.035f, 4, BugBlack);
        // seven spots: one on the seam at the front, three pairs
        Spot(b, shell, dome, section, 5, 0f, 0.2f);
        ReadOnlySpan<(int ring, float fromFront, float size)> pairs = [(4, 50f, 0.19f), (6, 115f, 0.15f), (3, 140f, 0.17f)];
        foreach (var (ring, fromFront, size) in pairs)
        {
            Spot(b, shell, dome, section, ring, fromFront, size);
            Spot(b, shell, dome, section, ring, -fromFront, size);
        }
        // collar, then the head
        Ellipsoid(b, At(0f, 0.04f, -0.82f), new Vector3(0.62f, 0.36f, 0.32f), EllipsoidProfile(0.32f, 5), 10, Flat(BugBlack));
        Vector3 head = new(0f, -0.02f, -1.06f);
        Sphere(b, head, 0.36f, 6, 10, BugBlack);
        Eyes(b, head, 0.36f, new Vector3(0.42f, 0.25f, -0.87f), new Vector3(0.11f, 0.13f, 0.08f), EyeWhite, withWhites: true);
        Smile(b, head, 0.36f, -0.3f, 0.12f, 0.02f, Blush);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 root = head + Vector3.Normalize(new Vector3(side * 0.35f, 0.8f, -0.45f)) * 0.33f;
            Vector3 bend = root + new Vector3(side * 0.1f, 0.2f, -0.12f);
            Vector3 tip = bend + new Vector3(side * 0.1f, 0.1f, 0.04f);
            Tube(b, [root, bend, tip], 0.026f, 5, BugBlack);
            Sphere(b, tip, 0.05f, 3, 6, BugBlack);
            ReadOnlySpan<float> legZ = [-0.5f, 0.1f, 0.65f];
            ReadOnlySpan<float> splay = [-0.18f, 0f, 0.18f];
            for (int j = 0; j < 3; j++)
                Tube(b, [new(side * 0.55f, -0.26f, legZ[j]), new(side * 0.95f, -0.4f, legZ[j] + splay[j]),
                    new(side * 1.08f, -0.68f, legZ[j] + 1.5f * splay[j])], 0.045f, 5, BugBlack);
        }
        return b.ToMesh("LadyBug");
    }

    /// <summary>A point on a lathe's surface: profile point <paramref name="p"/> at angle <paramref name="angle"/>.</summary>
    private static Vector3 OnLathe(Matrix4x4 frame, Vector2 p, Vector2 section, float angle) =>
        Vector3.Transform(new Vector3(section.X * p.Y * MathF.Cos(angle), section.Y * p.Y * MathF.Sin(angle), p.X), frame);

    /// <summary>A black spot half sunk into the shell at a profile station, <paramref name="fromFront"/> degrees round from the front.</summary>
    private static void Spot(MeshBuilder b, Matrix4x4 shell, Vector2[] dome, Vector2 section, int ring, float fromFront, float size)
    {
        float angle = MathF.PI / 2f - fromFront * EulerMath.Deg2Rad;
        Vector2 along = dome[ring + 1] - dome[ring - 1];
        // outward across the profile, as the lathe has it
        Vector3 normal = new(along.X * MathF.Cos(angle) / section.X, along.X * MathF.Sin(angle) / section.Y, -along.Y);
        normal = Vector3.Normalize(Vector3.TransformNormal(normal, shell));
        Vector3 at = OnLathe(shell, dome[ring], section, angle);
        Ellipsoid(b, Frame(at, normal, Vector3.UnitY), new Vector3(size, size, 0.07f), EllipsoidProfile(0.07f, 3), 8, Flat(BugBlack));
    }

    // ---- Hlo: a fuzzy caterpillar crossing the road, its head turned to look down the road ----

    private static Mesh BuildHlo()
    {
        // drawn as if its root were scaled 0.1 all round, then squeezed to the real scale
        var b = new MeshBuilder();
        for (int i = 0; i < 5; i++)
        {
            float r = i == 0 ? 0.29f : 0.33f;
            Vector3 c = new(-0.92f + i * 0.32f, -0.22f + (i == 0 ? -0.02f : 0f), 0.06f);
            Ellipsoid(b, At(c), new Vector3(r * 0.94f, r, r * 1.05f), EllipsoidProfile(r * 1.05f, 5), 8,
                Flat(i % 2 == 0 ? CaterGreen : CaterGreenDark));
            Sphere(b, c + Vector3.Normalize(new Vector3(0f, 0.15f, -1f)) * r * 1.02f, 0.075f, 3, 6, CaterSpot);
            for (int f = -1; f <= 1; f += 2)
                Ellipsoid(b, At(c + new Vector3(0.02f, -r * 0.86f, f * 0.17f)), new Vector3(0.09f, 0.07f, 0.09f),
                    EllipsoidProfile(0.09f, 3), 6, Flat(CaterFoot));
            // tufts of bristles along the back
            ReadOnlySpan<Vector3> tufts = [new(-0.4f, 1f, 0.25f), new(0.05f, 1f, -0.2f), new(0.45f, 1f, 0.2f)];
            foreach (var t in tufts)
            {
                Vector3 d = Vector3.Normalize(t);
                Cone(b, c + d * (r * 0.8f), d, 0.2f, 0.07f, 5, CaterTuft);
            }
        }
        Vector3 head = new(0.74f, -0.04f, -0.06f);
        Sphere(b, head, 0.4f, 6, 10, CaterHead);
        Eyes(b, head, 0.4f, new Vector3(0.36f, 0.22f, -0.9f), new Vector3(0.12f, 0.14f, 0.08f), EyeWhite, withWhites: true);
        Cheeks(b, head, 0.4f, new Vector3(0.6f, -0.14f, -0.79f), 0.075f);
        Smile(b, head, 0.4f, -0.3f, 0.14f, 0.024f, CaterFoot);
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 root = head + Vector3.Normalize(new Vector3(side * 0.35f, 0.9f, -0.1f)) * 0.38f;
            Vector3 tip = root + new Vector3(side * 0.1f, 0.2f, -0.06f);
            Tube(b, [root, root + new Vector3(side * 0.02f, 0.1f, -0.02f), tip], 0.026f, 5, CaterFoot);
            Sphere(b, tip, 0.06f, 3, 6, CaterTuft);
        }
        var mesh = b.ToMesh("Hlo");
        Reshape(mesh, HloSquash, recentre: false);
        return mesh;
    }

    // ---- pickups ----

    private static Mesh BuildCoin()
    {
        var b = new MeshBuilder();
        const int Segments = 20;
        // recessed faces inside a raised rim; the profile runs from the front face's centre to the back's
        Vector2[] profile =
        [
            new(-0.07f, 0f), new(-0.07f, 0.6f), new(-0.125f, 0.68f), new(-0.125f, 0.79f), new(-0.09f, 0.85f),
            new(0.09f, 0.85f), new(0.125f, 0.79f), new(0.125f, 0.68f), new(0.07f, 0.6f), new(0.07f, 0f),
        ];
        Lathe(b, Matrix4x4.Identity, profile, Segments, Vector2.One, (band, p) => band switch
        {
            0 or 8 => GoldFace,
            1 or 7 => GoldDark,
            2 or 6 => GoldLight,
            // milled edge: alternate faces catch the light
            4 => (int)MathF.Floor((MathF.Atan2(p.Y, p.X) + MathF.PI) / (2f * MathF.PI) * Segments + 0.5f) % 2 == 0 ? GoldLight : GoldFace,
            _ => GoldFace,
        });
        var star = StarOutline(5, 0.42f, 0.18f);
        Plate(b, Matrix4x4.Identity, star, -0.135f, -0.05f, 0.035f, 0.8f, CoinMark, GoldLight);
        Plate(b, Matrix4x4.CreateRotationY(MathF.PI), star, -0.135f, -0.05f, 0.035f, 0.8f, CoinMark, GoldLight);
        return b.ToMesh("GoldCoin");
    }

    private static Mesh BuildShield()
    {
        var b = new MeshBuilder();
        // a heater shield, star-shaped about its centre: the outline's points in order round the edge
        Vector2[] outline =
        [
            new(0f, 0.74f), new(0.38f, 0.83f), new(0.72f, 0.76f), new(0.73f, 0.36f), new(0.67f, 0f), new(0.51f, -0.36f),
            new(0.27f, -0.64f), new(0f, -0.83f), new(-0.27f, -0.64f), new(-0.51f, -0.36f), new(-0.67f, 0f),
            new(-0.73f, 0.36f), new(-0.72f, 0.76f), new(-0.38f, 0.83f),
        ];
        var panel = new Vector2[outline.Length];
        for (int i = 0; i < outline.Length; i++) panel[i] = outline[i] * 0.78f;
        Vector2[] cross =
        [
            new(0.09f, 0.42f), new(0.09f, 0.13f), new(0.34f, 0.13f), new(0.34f, -0.05f), new(0.09f, -0.05f), new(0.09f, -0.46f),
            new(-0.09f, -0.46f), new(-0.09f, -0.05f), new(-0.34f, -0.05f), new(-0.34f, 0.13f), new(-0.09f, 0.13f), new(-0.09f, 0.42f),
        ];
        Plate(b, Matrix4x4.Identity, outline, -0.1f, 0.1f, 0.045f, 0.93f, ShieldRim, ShieldRimDark);
        for (int face = 0; face < 2; face++)
        {
            // the back shows the same emblem: the pickup spins
            var turn = face == 0 ? Matrix4x4.Identity : Matrix4x4.CreateRotationY(MathF.PI);
            Plate(b, turn, panel, -0.16f, -0.06f, 0.035f, 0.93f, ShieldPanel, ShieldPanelSide);
            Plate(b, turn, cross, -0.215f, -0.12f, 0.025f, 0.86f, ShieldMark, ShieldPanelSide);
        }
        return b.ToMesh("Shield");
    }

    private static Vector2[] StarOutline(int points, float outer, float inner)
    {
        var star = new Vector2[points * 2];
        for (int i = 0; i < star.Length; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            star[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }
        return star;
    }

    // ---- cloud ----

    private static Mesh BuildCloud()
    {
        // drawn as if its root were scaled 25 all round; the game pitches it on its back, so −z is the top
        var b = new MeshBuilder();
        ReadOnlySpan<Vector4> puffs =
        [
            new(0f, 0f, -0.012f, 0.026f), new(-0.026f, 0.006f, -0.006f, 0.02f), new(0.026f, -0.004f, -0.005f, 0.021f),
            new(-0.01f, -0.02f, -0.002f, 0.018f), new(0.012f, 0.02f, -0.003f, 0.018f), new(-0.044f, -0.006f, 0.002f, 0.013f),
            new(0.046f, 0.008f, 0.002f, 0.014f), new(0.004f, 0.03f, 0.003f, 0.012f), new(-0.02f, 0.024f, 0.002f, 0.012f),
            new(0.026f, -0.024f, 0.002f, 0.013f),
        ];
        foreach (var puff in puffs)
        {
            Vector3 c = new(puff.X, puff.Y, puff.Z);
            float r = puff.W;
            // shaded from a bright top to a soft blue-grey underside
            Ellipsoid(b, At(c), new Vector3(r, r, r * 0.86f), EllipsoidProfile(r * 0.86f, 5), 8, (_, p) =>
                (c.Z + p.Z) < -0.012f ? CloudTop : (c.Z + p.Z) < 0.004f ? CloudMiddle : CloudBottom);
        }
        var mesh = b.ToMesh("Cloud");
        Reshape(mesh, CloudStretch, recentre: true);
        return mesh;
    }

    // ---- shape helpers: every face gets its true flat normal, pointing out of the solid ----

    private delegate Color Shade(int band, Vector3 local);

    private static Shade Flat(Color color) => (_, _) => color;

    private static Shade Bands(params Color[] perBand) => (band, _) => perBand[Math.Min(band, perBand.Length - 1)];

    private static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);
    private static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>A rigid frame at <paramref name="origin"/> whose z is <paramref name="axis"/> and x leans toward <paramref name="xHint"/>.</summary>
    private static Matrix4x4 Frame(Vector3 origin, Vector3 axis, Vector3 xHint)
    {
        Vector3 z = Vector3.Normalize(axis);
        Vector3 x = xHint - z * Vector3.Dot(xHint, z);
        if (x.LengthSquared() < 1e-6f)
        {
            x = MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
            x -= z * Vector3.Dot(x, z);
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        return new Matrix4x4(x.X, x.Y, x.Z, 0f, y.X, y.Y, y.Z, 0f, z.X, z.Y, z.Z, 0f, origin.X, origin.Y, origin.Z, 1f);
    }

    /// <summary>
    /// A surface turned about the frame's z axis. The profile gives (z, radius) points from the front (low z)
    /// to the back; it either starts and ends on the axis (a closed solid) or ends where it started (a ring).
    /// The radius is stretched by <paramref name="section"/> along the frame's x and y.
    /// </summary>
    private static void Lathe(MeshBuilder b, Matrix4x4 frame, ReadOnlySpan<Vector2> profile, int segments, Vector2 section,
        Shade shade, float turn = 0f)
    {
        const float OnAxis = 1e-5f;
        for (int k = 0; k + 1 < profile.Length; k++)
        {
            Vector2 p0 = profile[k], p1 = profile[k + 1];
            if (p0.Y < OnAxis && p1.Y < OnAxis) continue;
            // outward across a profile that runs front to back
            float nz = -(p1.Y - p0.Y), nr = p1.X - p0.X;
            for (int i = 0; i < segments; i++)
            {
                float a0 = turn + 2f * MathF.PI * i / segments, a1 = turn + 2f * MathF.PI * (i + 1) / segments;
                float am = 0.5f * (a0 + a1);
                Vector3 q00 = Ring(p0, a0, section), q01 = Ring(p0, a1, section);
                Vector3 q10 = Ring(p1, a0, section), q11 = Ring(p1, a1, section);
                Color c = shade(k, (q00 + q01 + q10 + q11) * 0.25f);
                Vector3 outward = Vector3.TransformNormal(
                    new Vector3(nr * MathF.Cos(am) / section.X, nr * MathF.Sin(am) / section.Y, nz), frame);
                q00 = Vector3.Transform(q00, frame); q01 = Vector3.Transform(q01, frame);
                q10 = Vector3.Transform(q10, frame); q11 = Vector3.Transform(q11, frame);
                if (p0.Y < OnAxis) Facet(b, q00, q10, q11, outward, c);
                else if (p1.Y < OnAxis) Facet(b, q00, q01, q10, outward, c);
                else FacetQuad(b, q00, q01, q11, q10, outward, c);
            }
        }
    }

    private static Vector3 Ring(Vector2 p, float angle, Vector2 section) =>
        p.Y < 1e-5f ? new Vector3(0f, 0f, p.X) : new Vector3(section.X * p.Y * MathF.Cos(angle), section.Y * p.Y * MathF.Sin(angle), p.X);

    /// <summary>(z, radius) stations of a unit-radius ellipsoid of half-length <paramref name="halfLength"/>, evenly by angle.</summary>
    private static Vector2[] EllipsoidProfile(float halfLength, int rings)
    {
        var p = new Vector2[rings + 1];
        for (int k = 0; k <= rings; k++)
        {
            float theta = MathF.PI * k / rings;
            p[k] = new Vector2(-halfLength * MathF.Cos(theta), k == 0 || k == rings ? 0f : MathF.Sin(theta));
        }
        return p;
    }

    /// <summary>Stations spaced for even stripes along an abdomen (eight bands).</summary>
    private static Vector2[] AbdomenProfile(float halfLength)
    {
        ReadOnlySpan<float> t = [-1f, -0.88f, -0.6f, -0.3f, 0f, 0.3f, 0.6f, 0.85f, 1f];
        var p = new Vector2[t.Length];
        for (int k = 0; k < t.Length; k++) p[k] = new Vector2(t[k] * halfLength, MathF.Sqrt(MathF.Max(0f, 1f - t[k] * t[k])));
        return p;
    }

    private static void Ellipsoid(MeshBuilder b, Matrix4x4 frame, Vector3 radii, Vector2[] profile, int segments, Shade shade) =>
        Lathe(b, frame, profile, segments, new Vector2(radii.X, radii.Y), shade);

    private static void Sphere(MeshBuilder b, Vector3 centre, float radius, int rings, int segments, Color color) =>
        Lathe(b, At(centre), EllipsoidProfile(radius, rings), segments, new Vector2(radius), Flat(color));

    private static void Cone(MeshBuilder b, Vector3 baseCentre, Vector3 axis, float length, float radius, int segments, Color color) =>
        Lathe(b, Frame(baseCentre, axis, Vector3.UnitX), [new(0f, 0f), new(0f, radius), new(length, 0f)], segments,
            Vector2.One, Flat(color));

    /// <summary>Two eyes on a head's front, mirrored across x; <paramref name="direction"/> is the right eye's, from the head's centre.</summary>
    private static void Eyes(MeshBuilder b, Vector3 head, float headRadius, Vector3 direction, Vector3 size, Color eye, bool withWhites)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 d = Vector3.Normalize(direction with { X = direction.X * side });
            // x toward −x keeps the frame's y up for a feature looking along −z
            Matrix4x4 frame = Frame(head + d * (headRadius * 0.84f), d, -Vector3.UnitX);
            Ellipsoid(b, frame, size, EllipsoidProfile(size.Z, 4), 8, Flat(withWhites ? eye : EyeBlack));
            if (withWhites)
            {
                // a pupil looking a little inward and down the road, and a glint up to the left
                Vector3 pupil = new(side * 0.015f, -0.01f, size.Z * 0.78f);
                Ellipsoid(b, At(pupil) * frame, size * new Vector3(0.55f, 0.55f, 0.5f), EllipsoidProfile(size.Z * 0.5f, 3), 8, Flat(EyeBlack));
                Sphere(b, Vector3.Transform(pupil + new Vector3(0.02f, 0.03f, size.Z * 0.36f), frame), size.X * 0.2f, 3, 5, EyeWhite);
            }
            else
            {
                Sphere(b, Vector3.Transform(new Vector3(0.03f, size.Y * 0.42f, size.Z * 0.8f), frame), size.X * 0.3f, 3, 6, EyeWhite);
            }
        }
    }

    /// <summary>Rosy cheeks, flattened against the head.</summary>
    private static void Cheeks(MeshBuilder b, Vector3 head, float headRadius, Vector3 direction, float size)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            Vector3 d = Vector3.Normalize(direction with { X = direction.X * side });
            Ellipsoid(b, Frame(head + d * (headRadius * 0.95f), d, -Vector3.UnitX), new Vector3(size * 1.3f, size, size * 0.3f),
                EllipsoidProfile(size * 0.3f, 3), 8, Flat(Blush));
        }
    }

    /// <summary>A little smile across a head's front, <paramref name="height"/> below its centre line.</summary>
    private static void Smile(MeshBuilder b, Vector3 head, float headRadius, float height, float halfWidth, float thickness, Color color)
    {
        var path = new Vector3[5];
        for (int i = 0; i < path.Length; i++)
        {
            float x = halfWidth * (i / 2f - 1f);
            float lift = 0.9f * x * x / halfWidth;
            path[i] = head + Vector3.Normalize(new Vector3(x, height + lift, -1f)) * (headRadius * 1.0f);
        }
        Tube(b, path, thickness, 4, color);
    }

    /// <summary>A closed tube along a path (legs, antennae, seams).</summary>
    private static void Tube(MeshBuilder b, ReadOnlySpan<Vector3> path, float radius, int sides, Color color)
    {
        int n = path.Length;
        var rings = new Vector3[n * sides];
        Vector3 u = Vector3.Zero;
        for (int k = 0; k < n; k++)
        {
            Vector3 t = Vector3.Normalize(path[Math.Min(k + 1, n - 1)] - path[Math.Max(k - 1, 0)]);
            // carry the ring's reference direction along the path so the tube does not twist
            if (k == 0) u = MathF.Abs(t.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
            u = Vector3.Normalize(u - t * Vector3.Dot(u, t));
            Vector3 v = Vector3.Cross(t, u);
            for (int i = 0; i < sides; i++)
            {
                float a = 2f * MathF.PI * (i + 0.5f) / sides;
                rings[k * sides + i] = path[k] + radius * (MathF.Cos(a) * u + MathF.Sin(a) * v);
            }
        }
        for (int k = 0; k + 1 < n; k++)
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Vector3 p0 = rings[k * sides + i], p1 = rings[k * sides + j], p2 = rings[(k + 1) * sides + j], p3 = rings[(k + 1) * sides + i];
            Vector3 outward = (p0 + p1 + p2 + p3) * 0.25f - (path[k] + path[k + 1]) * 0.5f;
            FacetQuad(b, p0, p1, p2, p3, outward, color);
        }
        Vector3 startOut = path[0] - path[1], endOut = path[n - 1] - path[n - 2];
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            Facet(b, path[0], rings[i], rings[j], startOut, color);
            Facet(b, path[n - 1], rings[(n - 1) * sides + i], rings[(n - 1) * sides + j], endOut, color);
        }
    }

    /// <summary>
    /// A flat plate cut from an outline (star-shaped about the origin), its front face at <paramref name="zFront"/>
    /// bevelled down to the full outline, its back at <paramref name="zBack"/>; placed by a rigid frame.
    /// </summary>
    private static void Plate(MeshBuilder b, Matrix4x4 frame, ReadOnlySpan<Vector2> outline, float zFront, float zBack, float bevel,
        float inset, Color face, Color side)
    {
        int n = outline.Length;
        Vector3 P(Vector2 p, float z) => Vector3.Transform(new Vector3(p.X, p.Y, z), frame);
        Vector3 D(Vector3 d) => Vector3.TransformNormal(d, frame);
        Vector3 front = P(Vector2.Zero, zFront), back = P(Vector2.Zero, zBack);
        for (int i = 0; i < n; i++)
        {
            Vector2 o0 = outline[i], o1 = outline[(i + 1) % n];
            Vector2 edge = o1 - o0;
            Vector2 out2 = new(edge.Y, -edge.X);
            if (Vector2.Dot(out2, o0 + o1) < 0f) out2 = -out2;
            out2 = Vector2.Normalize(out2);
            Vector3 f0 = P(o0 * inset, zFront), f1 = P(o1 * inset, zFront);
            Vector3 e0 = P(o0, zFront + bevel), e1 = P(o1, zFront + bevel);
            Vector3 b0 = P(o0, zBack), b1 = P(o1, zBack);
            Facet(b, front, f0, f1, D(-Vector3.UnitZ), face);
            FacetQuad(b, f0, f1, e1, e0, D(new Vector3(out2, -1f)), face);
            FacetQuad(b, e0, e1, b1, b0, D(new Vector3(out2, 0f)), side);
            Facet(b, back, b0, b1, D(Vector3.UnitZ), side);
        }
    }

    /// <summary>A flat, one-sided ellipse facing +y (drawn double-sided), fanned from its centre.</summary>
    private static void FlatEllipse(MeshBuilder b, Vector3 centre, Vector3 major, Vector3 minor, int steps, Color inner, Color outer)
    {
        for (int i = 0; i < steps; i++)
        {
            float a0 = 2f * MathF.PI * i / steps, a1 = 2f * MathF.PI * (i + 1) / steps;
            Vector3 p0 = centre + major * MathF.Cos(a0) + minor * MathF.Sin(a0);
            Vector3 p1 = centre + major * MathF.Cos(a1) + minor * MathF.Sin(a1);
            b.Triangle(centre, p0, p1, Vector3.UnitY, i % 2 == 0 ? inner : outer);
        }
    }

    private static void Facet(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 outward, Color color)
    {
        Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
        float length = n.Length();
        if (length < 1e-10f) return;
        n /= length;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        b.Triangle(p0, p1, p2, n, color);
    }

    /// <summary>A quad round its edge; its normal is the one both diagonals agree on.</summary>
    private static void FacetQuad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 outward, Color color)
    {
        Vector3 n = Vector3.Cross(p2 - p0, p3 - p1);
        float length = n.Length();
        if (length < 1e-10f) return;
        n /= length;
        if (Vector3.Dot(n, outward) < 0f) n = -n;
        b.Quad(p0, p1, p2, p3, n, color);
    }

    /// <summary>
    /// Scales a finished mesh along its axes. Normals take the inverse scale, so once the object's own (opposite)
    /// scale is applied the faces are lit as they were drawn.
    /// </summary>
    private static void Reshape(Mesh mesh, Vector3 scale, bool recentre)
    {
        var positions = mesh.Vertices;
        var normals = mesh.Normals;
        var moved = new Vector3[positions.Length];
        var turned = new Vector3[normals.Length];
        for (int i = 0; i < positions.Length; i++) moved[i] = positions[i] * scale;
        for (int i = 0; i < normals.Length; i++) turned[i] = Vector3.Normalize(normals[i] / scale);
        if (recentre && moved.Length > 0)
        {
            Vector3 min = moved[0], max = moved[0];
            foreach (var p in moved) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
            Vector3 centre = (min + max) * 0.5f;
            for (int i = 0; i < moved.Length; i++) moved[i] -= centre;
        }
        mesh.SetVertices(moved);
        mesh.SetNormals(turned);
    }
}
