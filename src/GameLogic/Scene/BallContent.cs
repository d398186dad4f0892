using System.Numerics;
using Pool;

namespace GameLogic.SceneContent;

/// <summary>The ball: its template sphere, its fruit-like materials and the pools of the ball and obstacle family.</summary>
public static class BallContent
{
    /// <summary>Latitude bands of the template sphere.</summary>
    public const int SphereRings = 16;
    /// <summary>Longitude segments of the template sphere.</summary>
    public const int SphereSegments = 32;
    public const float SphereRadius = 0.5f;
    /// <summary>The template radius 0.5 scaled to a ball of radius 0.25 resting on the road.</summary>
    public const float BallScale = 0.5f;

    /// <summary>Distinct positions: the two poles and every ring vertex.</summary>
    public const int SphereUniqueVertices = 2 + (SphereRings - 1) * SphereSegments;

    /// <summary>Slot pools hold one element per slot of the spawner's and the clouds' rings of 30.</summary>
    /// <summary>Free pools grow on demand; a few copies cover the usual number flying off at once.</summary>
    /// <summary>The splash code uses positions 0–14 of the effect pool.</summary>
    public const int ContactEffectPoolCount = 15;
    /// <summary>The contact burst's scale against its numbers: drops a few centimetres wide, a hand's breadth of spread.</summary>
    public const float ContactEffectScale = 0.12f;
    /// <summary>Radius of one game-over collider in the ball's local units (the ball is scaled by 0.5).</summary>
    public const float GameOverColliderRadius = 0.05f;

    /// <summary>
    /// Puts the ball's body together on <see cref="SceneContext.Ball"/>: the template sphere, the layer materials,
    /// the game-over collider pool under the ball and the contact-effect pool under <see cref="SceneContext.PoolRoot"/>.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var scene = ctx.Scene;
        var ball = ctx.Ball;
        ball.Transform.LocalScale = new Vector3(BallScale);

        // the template sphere is never drawn; the ball reads its mesh once
        var templateSphere = scene.CreateObject("TemplatePlayerSphere");
        templateSphere.AddComponent(new MeshRenderer { Mesh = CreateTemplateSphere(), Materials = [LayerMaterials()[0]] });
        templateSphere.SetActive(false);

        var renderer = ball.GetComponent<MeshRenderer>() ?? ball.AddComponent(new MeshRenderer());
        renderer.Materials = CreateMaterials();
        ball.AddComponent(new CreatePlayer { templatePlayerSphere = templateSphere });

        // under the ball, so the game-over colliders become the body it rolls on
        var colliders = scene.CreateObject("PoolSphereCollider", ball);
        colliders.AddComponent(new PoolSphereCollider
        {
            poolCount = SphereUniqueVertices,
            template = SphereColliderTemplate(),
        });

        AddPool(ctx.PoolRoot, new PlayerContactEffect { poolCount = ContactEffectPoolCount, template = ContactEffectTemplate(ctx.Ball.Transform) });
    }

    private static void AddPool<T>(SceneObject root, T pool) where T : Component
    {
        var container = root.Scene.CreateObject(typeof(T).Name, root);
        container.AddComponent(pool);
    }

    private static ObjectTemplate SphereColliderTemplate() => new("SphereCollider", scene =>
    {
        var obj = scene.CreateObject("SphereCollider");
        obj.Layer = Layers.GameOverColliders;
        obj.AddComponent(new SphereCollider { Radius = GameOverColliderRadius });
        return obj;
    });

    private static ObjectTemplate ContactEffectTemplate(Transform ball) => new("ContactEffect", scene =>
    {
        var obj = scene.CreateObject("ContactEffect");
        var effect = obj.AddComponent(new ParticleEffect());
        // a short burst of chunks that falls back; each strike restyles lifetime, speed, size and colour
        var main = effect.Main;
        main.BurstCount = 14;
        main.Duration = 0.4f;
        main.GravityModifier = 1f;
        main.Shape.Kind = ParticleShapeKind.Sphere;
        main.Shape.Radius = 0.05f;
        main.StopAction = ParticleStopAction.Disable;
        // The strike's numbers (speeds of metres a second, drops as big as the ball's radius) would throw the
        // drops across the whole view, past the camera as flat discs: the burst is sized down to the ball's scale
        // and rides along with the ball, so it reads as juice splashing where it was struck.
        obj.Transform.LocalScale = new Vector3(ContactEffectScale);
        main.ScaleWithTransform = true;
        main.MoveWithEmitter = true;
        obj.AddComponent(new RideWithBall { ball = ball });
        effect.Reserve(main.BurstCount);
        return obj;
    });

    // Rind to core: a striped dark green skin, a pale band under it, red flesh deeper in.
    /// <summary>Colour of layer f (0 rind to 7 core), one material each; fixed.</summary>
    internal static readonly Color[] LayerColors =
    [
        new(0.20f, 0.38f, 0.13f),
        new(0.84f, 0.90f, 0.60f),
        new(0.93f, 0.33f, 0.27f),
        new(0.92f, 0.29f, 0.24f),
        new(0.90f, 0.26f, 0.22f),
        new(0.87f, 0.22f, 0.20f),
        new(0.83f, 0.18f, 0.17f),
        new(0.76f, 0.13f, 0.14f),
    ];

    // The walls of a hole between two layers: the rind's inner green, then pale-to-red, then flesh.
    /// <summary>Colour of the connection quads between layer f and f+1 (0-6); fixed.</summary>
    internal static readonly Color[] ConnectionColors =
    [
        new(0.58f, 0.71f, 0.25f),
        new(0.95f, 0.62f, 0.50f),
        new(0.90f, 0.30f, 0.25f),
        new(0.87f, 0.27f, 0.23f),
        new(0.84f, 0.23f, 0.21f),
        new(0.80f, 0.19f, 0.18f),
        new(0.74f, 0.15f, 0.15f),
    ];

    private static Material[] LayerMaterials()
    {
        var materials = new Material[LayerColors.Length];
        for (int f = 0; f < materials.Length; f++)
            materials[f] = new Material("BallLayer" + f, LayerColors[f]);
        materials[0].Texture = "stripes";
        // twelve dark bands around, from pole to pole
        materials[0].TextureScale = new Vector2(3f, 1f);
        return materials;
    }

    /// <summary>One material per sub-mesh: the eight layers, then the seven sets of connection quads.</summary>
    public static Material[] CreateMaterials()
    {
        var layers = LayerMaterials();
        var all = new Material[layers.Length + ConnectionColors.Length];
        Array.Copy(layers, all, layers.Length);
        // a quad's winding follows its side, not the hole, so it must show from both faces
        for (int m = 0; m < ConnectionColors.Length; m++)
            all[layers.Length + m] = new Material("BallConnection" + m, ConnectionColors[m]) { DoubleSided = true };
        return all;
    }

    /// <summary>
    /// A UV sphere whose vertex order the ball's damage tables rely on: the north pole, the rings from north
    /// to south, the south pole (all at distinct positions), then the seam column at u = 1 and one pole copy
    /// per cap triangle (so the stripes meet at the poles without smearing). The first cap triangle of each
    /// pole keeps the original pole vertex, so every distinct position is used.
    /// </summary>
    public static Mesh CreateTemplateSphere()
    {
        const int rings = SphereRings, segments = SphereSegments;
        const int unique = SphereUniqueVertices;
        const int seamStart = unique;
        const int northCopyStart = seamStart + (rings - 1);
        const int southCopyStart = northCopyStart + (segments - 1);
        const int count = southCopyStart + (segments - 1);
        const int southPole = unique - 1;

        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uv = new Vector2[count];
        var tangents = new Vector4[count];

        // Tangent along growing u; the bitangent cross(n, t) * w then points to growing v (north).
        static Vector4 Tangent(float phi) => new(-MathF.Sin(phi), 0f, MathF.Cos(phi), -1f);

        void SetVertex(int index, Vector3 position, Vector2 texture, float phi)
        {
            positions[index] = position;
            normals[index] = Vector3.Normalize(position);
            uv[index] = texture;
            tangents[index] = Tangent(phi);
        }

        float PoleU(int segment) => (segment + 0.5f) / segments;
        float PolePhi(int segment) => MathF.Tau * (segment + 0.5f) / segments;

        SetVertex(0, new Vector3(0f, SphereRadius, 0f), new Vector2(PoleU(0), 1f), PolePhi(0));
        for (int i = 1; i < rings; i++)
        {
            float theta = MathF.PI * i / rings;
            float y = SphereRadius * MathF.Cos(theta), r = SphereRadius * MathF.Sin(theta);
            float v = 1f - (float)i / rings;
            for (int j = 0; j < segments; j++)
            {
                float phi = MathF.Tau * j / segments;
                SetVertex(Ring(i, j), new Vector3(r * MathF.Cos(phi), y, r * MathF.Sin(phi)),
                    new Vector2((float)j / segments, v), phi);
            }
            // the seam copy shares the exact position of j = 0, only its u differs
            int seam = seamStart + (i - 1);
            SetVertex(seam, positions[Ring(i, 0)], new Vector2(1f, v), 0f);
        }
        SetVertex(southPole, new Vector3(0f, -SphereRadius, 0f), new Vector2(PoleU(0), 0f), PolePhi(0));
        for (int j = 1; j < segments; j++)
        {
            SetVertex(northCopyStart + j - 1, positions[0], new Vector2(PoleU(j), 1f), PolePhi(j));
            SetVertex(southCopyStart + j - 1, positions[southPole], new Vector2(PoleU(j), 0f), PolePhi(j));
        }

        // Vertex (ring i, segment j); segment = segments is the seam column.
        static int Ring(int i, int j) => 1 + (i - 1) * segments + j;
        int RingOrSeam(int i, int j) => j == segments ? seamStart + (i - 1) : Ring(i, j);
        int North(int j) => j == 0 ? 0 : northCopyStart + j - 1;
        int South(int j) => j == 0 ? southPole : southCopyStart + j - 1;

        // (a, b, c) faces where cross(b - a, c - a) points: outward for every triangle below.
        var triangles = new int[3 * 2 * segments * (rings - 1)];
        int t = 0;
        void Add(int a, int b, int c) { triangles[t++] = a; triangles[t++] = b; triangles[t++] = c; }

        for (int j = 0; j < segments; j++) Add(North(j), RingOrSeam(1, j + 1), RingOrSeam(1, j));
        for (int i = 1; i < rings - 1; i++)
        {
            for (int j = 0; j < segments; j++)
            {
                int a = RingOrSeam(i, j), b = RingOrSeam(i, j + 1);
                int c = RingOrSeam(i + 1, j), d = RingOrSeam(i + 1, j + 1);
                Add(a, b, d);
                Add(a, d, c);
            }
        }
        for (int j = 0; j < segments; j++) Add(RingOrSeam(rings - 1, j), RingOrSeam(rings - 1, j + 1), South(j));

        var mesh = new Mesh("TemplateSphere");
        mesh.SetVertices(positions);
        mesh.SetNormals(normals);
        mesh.SetUv(uv);
        mesh.SetUv2(uv);
        mesh.SetTangents(tangents);
        mesh.SetTriangles(triangles, 0);
        return mesh;
    }
}
