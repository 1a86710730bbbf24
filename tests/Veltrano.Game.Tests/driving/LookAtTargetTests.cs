/*
 * Checks the distance at which a billboard reacts to the car, and what it does then: turn to the
 * camera in normal driving, or vanish with its post in the checkpoint run. Each test gets a loaded
 * city from City, with the mode already saved, and places the car just outside and just inside the
 * 35 unit reach. The outside position comes first, because a board that has reacted does not go
 * back when the car leaves.
 */
using System.Numerics;
using Veltrano.Engine.Physics;
using Veltrano.Game.core;
using Veltrano.Game.driving;
using Veltrano.Game.content;

namespace Veltrano.Game.Tests.driving;

/// <summary>The billboards that turn to the camera when the car comes near.</summary>
public class LookAtTargetTests
{
    /// <summary>
    /// The mode is seeded before the scene starts, and the car is made kinematic so that it stays
    /// where a test puts it. The caller owns the returned game and must dispose it.
    /// </summary>
    private static (DrivingTestHost Game, LookAtTarget Board) City(int checkpointMode)
    {
        var game = new DrivingTestHost(s => s.SetInt(SaveKeys.CheckPointMode, checkpointMode)).Start(SceneNames.City);
        game.Car.GetComponent<Rigidbody>()!.IsKinematic = true;
        var board = game.Runtime.FindObjectOfType<LookAtTarget>()!;
        return (game, board);
    }

    /// <summary>Puts the car at exactly <paramref name="distance"/> from the board (it floats 5.5 above the ground).</summary>
    private static void CarAt(DrivingTestHost game, LookAtTarget board, float distance)
    {
        // The car sits at height 0, so the sideways offset is the other leg of a right triangle:
        // for 34.95 and a height of 5.5 it is about 34.51. A distance smaller than the board's
        // height would give NaN.
        var p = board.Transform.Position;
        float across = MathF.Sqrt(distance * distance - p.Y * p.Y);
        game.Car.Transform.Position = new Vector3(p.X + across, 0f, p.Z);
        game.Host.RunFrames(1);
    }

    [Fact]
    public void At_36_units_nothing_happens_at_35_the_board_starts_facing_the_camera_ten_times_a_second_once()
    {
        var (game, board) = City(0);
        using (game)
        {
            Assert.Same(game.Host.Find("Main Camera"), board.cameraObject);
            CarAt(game, board, 36.05f);
            game.Host.RunFrames(10);
            Assert.False(board.IsFacing);

            CarAt(game, board, 34.95f);
            Assert.True(board.IsFacing);
            // Seven frames are about 0.117 s, just over one interval of a tenth of a second, so at
            // least one turn has happened.
            game.Host.RunFrames(7);
            var toCamera = Vector3.Normalize(board.cameraObject!.Transform.Position - board.Transform.Position);
            Assert.True(Vector3.Dot(board.Transform.Forward, toCamera) > 0.99f);

            // it keeps turning after the car has gone, with one repeating call
            CarAt(game, board, 60f);
            game.Host.RunFrames(30);
            // Exactly one call shows that it survives the car leaving and that further frames in
            // reach added no second one.
            Assert.Equal(1, game.Runtime.Scheduler.CountFor(board));
            Assert.True(board.GameObject.ActiveSelf);
            Assert.True(board.stand!.ActiveSelf, "outside the checkpoint run the post stays");
        }
    }

    [Fact]
    public void In_the_checkpoint_run_a_board_the_car_reaches_hides_for_the_rest_of_the_drive()
    {
        var (game, board) = City(1);
        using (game)
        {
            var post = board.stand!;
            Assert.True(post.ActiveSelf);
            // The single frame run by CarAt is enough for both board and post to disappear.
            CarAt(game, board, 34.95f);
            Assert.False(board.GameObject.ActiveSelf);
            Assert.False(post.ActiveSelf, "the board's post is left standing");
            CarAt(game, board, 80f);
            game.Host.RunFrames(30);
            Assert.False(board.GameObject.ActiveSelf);
            Assert.False(post.ActiveSelf);
            // A hidden board must leave no repeating call behind.
            Assert.Equal(0, game.Runtime.Scheduler.CountFor(board));
        }
    }

    [Fact]
    public void Every_board_on_the_map_reacts_to_the_car_coming_within_reach_from_any_side()
    {
        var (game, _) = City(0);
        using (game)
        {
            var boards = game.Runtime.FindObjectsOfType<LookAtTarget>().ToList();
            Assert.True(boards.Count >= 3);
            // Each side has length 1, so scaling it by the horizontal offset keeps the distance
            // exact. Boards take the sides in turn, and a sixth board would start again at +X.
            var sides = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ, Vector3.Normalize(new Vector3(1f, 0f, -1f)) };
            for (int i = 0; i < boards.Count; i++)
            {
                var board = boards[i];
                var p = board.Transform.Position;
                var side = sides[i % sides.Length];
                Vector3 At(float distance) => new Vector3(p.X, 0f, p.Z) + side * MathF.Sqrt(distance * distance - p.Y * p.Y);
                // This also fails if the car's stops at earlier boards had already set this one
                // off, since facing persists.
                game.Car.Transform.Position = At(36.05f);
                game.Host.RunFrames(3);
                Assert.False(board.IsFacing, $"{board.Name} faced from 36 units");
                game.Car.Transform.Position = At(34.95f);
                game.Host.RunFrames(1);
                Assert.True(board.IsFacing, $"{board.Name} did not face from 35 units");
            }
        }
    }
}
