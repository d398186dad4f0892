using System.Numerics;

namespace GameLogic.SceneContent;

/// <summary>
/// The road's pieces. Each template is drawn in world orientation and stored in the frame the track code
/// places it with, so it lies right whatever Euler angles the layout uses.
/// Cross-section: road surface at y 0 between x ±0.96, roadside grass at 0.06 out to ±1.6, the field at 0.12.
/// </summary>
public static class TrackContent
{
    public const float RoadLength = CreateMapMovePlayer.RoadLength;
    public const float RowLength = CreateMapMovePlayer.RoadTileSize;

    public static readonly Color Asphalt = Color.FromBytes(78, 84, 96);
    public static readonly Color LineWhite = Color.FromBytes(236, 238, 240);
    public static readonly Color GrassLight = Color.FromBytes(132, 206, 92);
    public static readonly Color GrassDark = Color.FromBytes(104, 180, 70);
    public static readonly Color Field = Color.FromBytes(116, 192, 82);
    public static readonly Color CurbRed = Color.FromBytes(226, 72, 64);
    public static readonly Color Soil = Color.FromBytes(120, 86, 60);

    private static readonly Material VertexColoured = new("track", Color.White);

    public static ObjectTemplate Piece(string name, Mesh mesh, int layer = Layers.Default, bool meshCollider = false) =>
        new(name, scene =>
        {
            var obj = scene.CreateObject(name);
            obj.Layer = layer;
            obj.AddComponent(new MeshRenderer { Mesh = mesh, Materials = [VertexColoured] });
            if (meshCollider) obj.AddComponent(new MeshCollider { SharedMesh = mesh });
            return obj;
        });

    public static Mesh RoadMesh()
    {
        var b = new MeshBuilder { Placement = MeshBuilder.WorldOriented(new Vector3(-90f, 0f, 0f)) };
        float half = RoadLength * 0.5f;
        b.Box(new Vector3(0f, -0.05f, 0f), new Vector3(1.92f, 0.1f, RoadLength), Asphalt * 0.8f, Asphalt);
        // verges under the roadside rows: the rows only reach 19 ahead of the camera, the road twice that
        b.Box(new Vector3(1.28f, 0.0f, 0f), new Vector3(0.64f, 0.1f, RoadLength), GrassDark * 0.8f, GrassDark * 0.92f, bottom: false);
        b.Box(new Vector3(-1.28f, 0.0f, 0f), new Vector3(0.64f, 0.1f, RoadLength), GrassDark * 0.8f, GrassDark * 0.92f, bottom: false);
        // edge lines and a dashed centre line, a hair above the surface
        b.Box(new Vector3(-0.86f, 0.002f, 0f), new Vector3(0.04f, 0.004f, RoadLength), LineWhite, bottom: false);
        b.Box(new Vector3(0.86f, 0.002f, 0f), new Vector3(0.04f, 0.004f, RoadLength), LineWhite, bottom: false);
        for (int i = 0; i < 15; i++)
        {
            float z = -half + (i + 0.5f) * (RoadLength / 15f);
            b.Box(new Vector3(0f, 0.002f, z), new Vector3(0.035f, 0.004f, 0.6f), LineWhite, bottom: false);
        }
        return b.ToMesh("Road");
    }

    public static Mesh RoadUnderMesh()
    {
        var b = new MeshBuilder { Placement = MeshBuilder.WorldOriented(new Vector3(90f, 0f, 0f)) };
        float h = RoadLength * 0.5f;
        b.Quad(new(-0.96f, -0.1f, -h), new(0.96f, -0.1f, -h), new(0.96f, -0.1f, h), new(-0.96f, -0.1f, h), -Vector3.UnitY, Asphalt * 0.5f);
        return b.ToMesh("RoadUnder");
    }

    /// <summary>A low curb in red and white blocks, one road length long.</summary>
    public static Mesh CurbMesh(Vector3 placementEuler)
    {
        var b = new MeshBuilder { Placement = MeshBuilder.WorldOriented(placementEuler) };
        int blocks = 30;
        float len = RoadLength / blocks;
        for (int i = 0; i < blocks; i++)
        {
            float z = -RoadLength * 0.5f + (i + 0.5f) * len;
            b.Box(new Vector3(0f, 0f, z), new Vector3(0.08f, 0.06f, len), i % 2 == 0 ? CurbRed : LineWhite, bottom: false);
        }
        return b.ToMesh("Curb");
    }

    /// <summary>One row of roadside grass: 0.64 wide and long, its top at the piece's position.</summary>
    public static Mesh GrassRowMesh(Vector3 placementEuler, Color shade)
    {
        var b = new MeshBuilder { Placement = MeshBuilder.WorldOriented(placementEuler) };
        b.Box(new Vector3(0f, -0.03f, 0f), new Vector3(0.64f, 0.06f, RowLength), shade * 0.85f, shade, bottom: false);
        return b.ToMesh("GrassRow");
    }

    /// <summary>The strip of soil under the left roadside grass.</summary>
    public static Mesh GrassDownMesh()
    {
        var b = new MeshBuilder { Placement = MeshBuilder.WorldOriented(new Vector3(-90f, 90f, 0f)) };
        b.Box(new Vector3(0f, -0.2f, 0f), new Vector3(0.64f, 0.3f, RoadLength), Soil, GrassDark * 0.9f, bottom: false);
        return b.ToMesh("GrassDown");
    }

    /// <summary>The wide field beyond the outer curbs, with bushes and trees (one piece serves both sides).</summary>
    public static Mesh FieldMesh()
    {
        var b = new MeshBuilder { Placement = MeshBuilder.WorldOriented(new Vector3(90f, 0f, 0f)) };
        float half = RoadLength * 0.5f;
        // origin at x ±9.28: the field runs from the outer curb (±1.6) outwards
        b.Box(new Vector3(0f, -0.06f, 0f), new Vector3(15.36f, 0.12f, RoadLength), Field * 0.8f, Field, bottom: false);
        // a fixed pattern: the same field every time the game starts
        var rng = new Random(17);
        for (int i = 0; i < 40; i++)
        {
            float z = -half + (float)rng.NextDouble() * RoadLength;
            // keep clear of both long edges: either one may face the road
            float x = -6.6f + (float)rng.NextDouble() * 13.2f;
            if (rng.NextDouble() < 0.45)
            {
                float r = 0.18f + (float)rng.NextDouble() * 0.18f;
                b.Sphere(new Vector3(x, r * 0.6f, z), r, 4, 6, Color.FromBytes(78, 160, 64), smooth: false);
            }
            else
            {
                float hgt = 0.6f + (float)rng.NextDouble() * 0.6f;
                b.Cylinder(new Vector3(x, 0f, z), 0.05f, 0.04f, hgt * 0.45f, 5, Color.FromBytes(122, 84, 52), caps: false);
                b.Cylinder(new Vector3(x, hgt * 0.35f, z), 0.32f, 0f, hgt, 6, Color.FromBytes(58, 140, 72));
            }
        }
        return b.ToMesh("Field");
    }

    /// <summary>The long invisible box used for the road bed and, turned upright, for both railings.</summary>
    public static ObjectTemplate RoadColliderTemplate() => new("RoadCollider", scene =>
    {
        var obj = scene.CreateObject("RoadCollider");
        // not on the road layer: the ground probe must reach the road's own surface
        obj.Layer = Layers.RoadBed;
        obj.AddComponent(new BoxCollider { Size = new Vector3(2.62f, 0.526f, 2f * CreateMapMovePlayer.GameOverBedHalfLength) });
        return obj;
    });
}

/// <summary>The scene's physics and render layers.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Road = 8;
    public const int Ball = 9;
    public const int Obstacles = 10;
    public const int GameOverColliders = 11;
    public const int RoadBed = 12;
}
