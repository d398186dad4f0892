/*
 * Checks how the track is laid out at the start and how its pieces are reused as the camera
 * advances. CameraMoveStep compares the static CamPosition with the next row's threshold and, once
 * past it, moves the rearmost grass row to the far end and raises CamDistanceRows by one. With the
 * thirtieth row, part of the road, field and borders jumps too. Some tests set CamPosition and
 * call the step directly, others drive the game through harness frames. The tile lists are static
 * and keep their order, so an index names the same tile after it has moved.
 */
using System.Numerics;
using GameLogic.Tests.Support;

namespace GameLogic.Tests.Track;

public class TrackLayoutTests
{
    /// <summary>
    /// A row takes two neighbouring entries, the right tile at the even index and the left one
    /// after it. Only the right tile is read here.
    /// </summary>
    private static float RowZ(int row) => CreateMapMovePlayer.GrassTiles[2 * row].Transform.Position.Z;

    [Fact]
    public void Grass_rows_are_laid_every_road_step_alternating_light_and_dark()
    {
        var game = new GameHarness();
        var tiles = CreateMapMovePlayer.GrassTiles;
        Assert.Equal(60, tiles.Count);
        for (int k = 0; k < 30; k++)
        {
            Assert.Equal(1f + 0.64f * k, RowZ(k), 4);
            Assert.Equal(RowZ(k), tiles[2 * k + 1].Transform.Position.Z);
            Assert.Equal(1.28f, tiles[2 * k].Transform.Position.X, 5);
            Assert.Equal(-1.28f, tiles[2 * k + 1].Transform.Position.X, 5);
            string shade = k % 2 == 0 ? "Light" : "Dark";
            Assert.Equal("GrassRight" + shade, tiles[2 * k].Name);
            Assert.Equal("GrassLeft" + shade, tiles[2 * k + 1].Name);
        }
        // Thirty rows 0.64 apart starting at 1 put the last one at 1 + 29 * 0.64 = 19.56.
        Assert.Equal(19.56f, RowZ(29), 4);
        // The sixty grass tiles leave eighteen pieces for the other five lists together.
        Assert.Equal(78, CreateMapMovePlayer.GrassTiles.Count + CreateMapMovePlayer.RoadTiles.Count
            + CreateMapMovePlayer.RoadDownTiles.Count + CreateMapMovePlayer.GrassDownTiles.Count
            + CreateMapMovePlayer.BorderTiles.Count + CreateMapMovePlayer.GrassDefTiles.Count);
        _ = game;
    }

    [Fact]
    public void Camera_starts_above_the_road_pitched_down_and_the_colliders_stand_ahead()
    {
        var game = new GameHarness();
        Assert.Equal(new Vector3(0f, 1f, 0f), game.Camera.Position);
        Assert.Equal(20f, game.Camera.LocalEulerAngles.X, 3);
        // the bed and railings at z 20, the rear stop behind the ball as a game over lays it
        const float bedZ = 20f;
        Assert.Equal(new Vector3(0f, -0.263f, bedZ), game.Main.Track.RoadColliderObject.Transform.Position);
        Assert.Equal(new Vector3(1.31f, 0f, bedZ), game.Main.Track.RailingLeftColliderObject.Transform.Position);
        Assert.Equal(90f, game.Main.Track.RailingRightColliderObject.Transform.EulerAngles.Z, 3);
        Assert.Equal(CreateMapMovePlayer.CameraGap - CreateMapMovePlayer.GameOverBedReachBack - 0.263f, game.Main.Track.RearStopColliderObject.Transform.Position.Z, 5);
        Assert.Equal(0.5f, CreateMapMovePlayer.LocalScale);
        Assert.Equal(0.8f, CreateMapMovePlayer.PlayerMoveMax, 6);
    }

    [Fact]
    public void Row_zero_moves_to_the_far_end_only_once_the_camera_is_past_2_9()
    {
        var game = new GameHarness();
        var track = game.Main.Track;
        // The step reads this static field, so the camera can be placed without running frames.
        CreateMapMovePlayer.CamPosition = new Vector3(0f, 1f, 2.9f);
        track.CameraMoveStep();
        // The comparison is strict: at exactly 2.9 the row stays where it is.
        Assert.Equal(1f, RowZ(0), 5);
        Assert.Equal(0, track.CamDistanceRows);

        CreateMapMovePlayer.CamPosition = new Vector3(0f, 1f, 2.9001f);
        track.CameraMoveStep();
        // Thirty steps on from its old place, and so one step beyond the last row at 19.56, which
        // leaves no gap in the grass.
        Assert.Equal(1f + 30 * 0.64f, RowZ(0));
        Assert.Equal(20.2f, RowZ(0), 4);
        Assert.Equal(1, track.CamDistanceRows);
    }

    [Fact]
    public void Driving_recycles_the_first_row_on_the_first_frame_the_camera_passes_2_9()
    {
        var game = new GameHarness();
        float cameraZBefore = 0f;
        game.TickUntil(() =>
        {
            // Row 0 starts at 1 and lands at 20.2, so any limit between them tells whether it has
            // moved. Until then the camera's z is stored frame by frame, leaving the value from
            // the last frame before the move.
            bool moved = RowZ(0) > 10f;
            if (!moved) cameraZBefore = game.Camera.Position.Z;
            return moved;
        });
        // Together the two checks show there is no delay: the frame before was not past 2.9, and
        // the frame that moved the row was.
        Assert.True(cameraZBefore - 2.9f <= 0f, $"camera was already at {cameraZBefore}");
        Assert.True(game.Camera.Position.Z > 2.9f);
        Assert.Equal(game.Ball.Position.Z - CreateMapMovePlayer.CameraGap, game.Camera.Position.Z, 5);
    }

    [Fact]
    public void The_thirtieth_row_also_jumps_the_road_the_field_and_the_borders()
    {
        var game = new GameHarness();
        var track = game.Main.Track;
        // ToArray takes a snapshot. A lazy query would read the positions again after the tiles
        // had moved, and the comparisons below would prove nothing.
        float[] Z(IReadOnlyList<global::Engine.Core.SceneObject> list) => list.Select(o => o.Transform.Position.Z).ToArray();
        var road = Z(CreateMapMovePlayer.RoadTiles);
        var field = Z(CreateMapMovePlayer.GrassDefTiles);
        var border = Z(CreateMapMovePlayer.BorderTiles);
        var under = Z(CreateMapMovePlayer.RoadDownTiles);

        for (int row = 1; row <= 29; row++)
        {
            // Row n falls due at 2.9 + (n - 1) * 0.64, and the camera is placed 0.05 past that. It
            // advances row by row because one call moves at most one row.
            CreateMapMovePlayer.CamPosition = new Vector3(0f, 1f, 2.95f + (row - 1) * 0.64f);
            track.CameraMoveStep();
        }
        Assert.Equal(road, Z(CreateMapMovePlayer.RoadTiles));

        CreateMapMovePlayer.CamPosition = new Vector3(0f, 1f, 2.95f + 29 * 0.64f);
        track.CameraMoveStep();
        Assert.Equal(30, track.CamDistanceRows);
        // Only the first road tile and the first part of the field and borders jump, so the second
        // road tile is still there under the camera.
        Assert.Equal(new[] { road[0] + CreateMapMovePlayer.RoadPieceJump, road[1] }, Z(CreateMapMovePlayer.RoadTiles));
        Assert.Equal(new[] { under[0] + CreateMapMovePlayer.RoadPieceJump, under[1] }, Z(CreateMapMovePlayer.RoadDownTiles));
        Assert.Equal(new[] { field[0] + CreateMapMovePlayer.RoadPieceJump, field[1] + CreateMapMovePlayer.RoadPieceJump, field[2], field[3] }, Z(CreateMapMovePlayer.GrassDefTiles));
        Assert.Equal(border.Select((z, i) => i < 4 ? z + CreateMapMovePlayer.RoadPieceJump : z).ToArray(), Z(CreateMapMovePlayer.BorderTiles));

        // the next jump moves the other road tile and the other halves
        for (int row = 31; row <= 60; row++)
        {
            // By row 60 each of the thirty rows has moved twice, 2 * 19.2 = 38.4 units. The last
            // check sets this equal to one RoadPieceJump, which keeps grass and road in step.
            CreateMapMovePlayer.CamPosition = new Vector3(0f, 1f, 2.95f + (row - 1) * 0.64f);
            track.CameraMoveStep();
        }
        Assert.Equal(new[] { road[0] + CreateMapMovePlayer.RoadPieceJump, road[1] + CreateMapMovePlayer.RoadPieceJump }, Z(CreateMapMovePlayer.RoadTiles));
        Assert.Equal(field.Select(z => z + CreateMapMovePlayer.RoadPieceJump).ToArray(), Z(CreateMapMovePlayer.GrassDefTiles));
        Assert.Equal(border.Select(z => z + CreateMapMovePlayer.RoadPieceJump).ToArray(), Z(CreateMapMovePlayer.BorderTiles));
        // rows keep their shade and stay in order along the road
        for (int k = 0; k < 30; k++) Assert.Equal(1f + 0.64f * k + CreateMapMovePlayer.RoadPieceJump, RowZ(k), 3);
    }

    [Fact]
    public void A_camera_far_ahead_makes_the_rows_catch_up_one_per_call()
    {
        var game = new GameHarness();
        var track = game.Main.Track;
        // The camera stands at 5.14. The thresholds 2.9, 3.54, 4.18 and 4.82 are behind it and
        // 5.46 is not, so four rows are due and a fifth call changes nothing.
        CreateMapMovePlayer.CamPosition = new Vector3(0f, 1f, 2.9f + 0.64f * 3.5f);
        track.CameraMoveStep();
        Assert.Equal(1, track.CamDistanceRows);
        track.CameraMoveStep();
        track.CameraMoveStep();
        track.CameraMoveStep();
        Assert.Equal(4, track.CamDistanceRows);
        track.CameraMoveStep();
        Assert.Equal(4, track.CamDistanceRows);
    }

    [Fact]
    public void While_a_menu_is_open_nothing_moves()
    {
        var game = new GameHarness();
        MenuButton.MenuActive = true;
        var ballBefore = game.Ball.Position;
        var rowBefore = RowZ(0);
        // Far enough ahead to move a row if the step ran. The row and the camera object both
        // staying put shows that frames under a menu neither recycle tiles nor apply this
        // position.
        CreateMapMovePlayer.CamPosition = new Vector3(0f, 1f, 10f);
        game.Tick(120);
        Assert.Equal(ballBefore, game.Ball.Position);
        Assert.Equal(rowBefore, RowZ(0));
        Assert.Equal(new Vector3(0f, 1f, 0f), game.Camera.Position);
    }

    [Fact]
    public void Two_scenes_built_in_a_row_start_alike()
    {
        var first = new GameHarness(seed: 7);
        // Running the first scene changes the static state, which building the second one has to
        // set back.
        first.Tick(300);
        ushort firstMask = SaveData.RandomUshort;
        var second = new GameHarness(seed: 7);
        Assert.Equal(firstMask, SaveData.RandomUshort);
        Assert.Equal(2, CreateMapMovePlayer.SpeedLevel);
        Assert.Equal(1f, CreateMapMovePlayer.GetSpeedLevel());
        Assert.Equal(new Vector3(0f, RayFromPlayer.RestingHeight, CreateMapMovePlayer.CameraGap), second.Ball.Position);
        // A count of one shows that the first scene's handler does not pile up beside the
        // second's; otherwise one event would be handled twice.
        Assert.Equal(1, Events.Event.HandlerCount(nameof(Events.Event.EvSpeed)));
        second.Tick(300);
        // The first scene has not been ticked since, so its ball still stands where its own 300
        // frames left it, and the same seed must bring the second to that exact spot.
        Assert.Equal(first.Ball.Position, second.Ball.Position);
    }
}
