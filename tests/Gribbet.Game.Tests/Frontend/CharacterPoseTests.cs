/*
 * Checks how CharacterPose moves a character model: distinct idle variations, a periodic jump, and
 * a return to rest when the model is hidden. Model builds a bare world with one character and sets
 * the animator's variations; the tests then step time and read the local transforms of named child
 * parts.
 */
using System.Numerics;
using Gribbet.Engine;
using Gribbet.Game;

namespace Gribbet.Game.Tests.Frontend;

public class CharacterPoseTests
{
    /// <summary>
    /// The variations are set before the first step, so no other pose is played first. The caller
    /// owns the returned world and must dispose it.
    /// </summary>
    private static (GameTestWorld g, GameObject model) Model(int idle, int showOff)
    {
        var g = GameTestWorld.Bare();
        var model = CharacterModels.Build(0, "Frog");
        var animator = model.GetComponent<Animator>()!;
        animator.SetInteger(CharacterPose.IdleVariation, idle);
        animator.SetInteger(CharacterPose.ShowOffVariation, showOff);
        return (g, model);
    }

    private static Vector3 Body(GameObject model) => model.Transform.Find("Body")!.LocalPosition;
    private static Vector3 BodyEuler(GameObject model) => model.Transform.Find("Body")!.LocalEulerAngles;

    [Fact]
    public void Idle_variations_move_the_model_differently()
    {
        var poses = new List<(Vector3 pos, Vector3 rot, Vector3 scale)>();
        for (int idle = 0; idle < 4; idle++)
        {
            var (g, model) = Model(idle, 0);
            using (g)
            {
                g.StepSeconds(0.5f);
                var body = model.Transform.Find("Body")!;
                var pupil = model.Transform.Find("LeftPupil")!;
                // Adding the pupil's position to the body's lets a variation that moves only the
                // eyes still count as different.
                poses.Add((body.LocalPosition + pupil.LocalPosition, body.LocalEulerAngles, body.LocalScale));
            }
        }
        Assert.Equal(4, poses.Distinct().Count());
    }

    [Fact]
    public void The_jump_show_off_lifts_the_body_for_a_moment_every_few_seconds()
    {
        var (g, model) = Model(idle: 3, showOff: 1);
        using (g)
        {
            float rest = Body(model).Y;
            var pose = model.GetComponent<CharacterPose>()!;
            // This stops halfway through the jump. The next wait of one full ShowOffLength ends
            // half a length after landing, when the body must be back at rest.
            g.StepSeconds(pose.ShowOffEvery + pose.ShowOffLength / 2);
            Assert.True(Body(model).Y > rest + 0.5f, $"body at {Body(model).Y}, rest {rest}");
            g.StepSeconds(pose.ShowOffLength);
            Assert.Equal(rest, Body(model).Y, 3);
        }
    }

    [Fact]
    public void A_hidden_model_returns_to_its_rest_pose()
    {
        var (g, model) = Model(idle: 1, showOff: 0);
        using (g)
        {
            g.StepSeconds(0.7f);
            // The body must be turned at this moment, or the check for zero after hiding would
            // prove nothing.
            Assert.NotEqual(0f, BodyEuler(model).Y, 2);
            model.SetActive(false);
            // No step follows SetActive, so the reset has to happen during deactivation itself.
            Assert.Equal(0f, BodyEuler(model).Y, 2);
        }
    }
}
