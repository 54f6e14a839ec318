using System.Numerics;

namespace Gribbet.Engine;

// A fingerprint of the simulation, so two runs of one scene can be compared step by step.
public sealed partial class PhysicsWorld
{
    private const ulong FnvOffset = 14695981039346656037UL, FnvPrime = 1099511628211UL;

    /// <summary>
    /// A 64-bit hash of every body's pose and velocities (bit for bit, in the order bodies were made) and of
    /// every character controller's velocity and ground state. Equal scenes stepped alike give equal hashes
    /// (stepping is single-threaded; the same build on the same kind of machine); one bit of difference in any pose changes it.
    /// </summary>
    public ulong StateHash()
    {
        ulong h = FnvOffset;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var j = body.J;
            h = Mix(h, (uint)i);
            h = Mix(h, (Vector3)j.Position);
            var q = (Quaternion)j.Orientation;
            h = Mix(h, new Vector3(q.X, q.Y, q.Z));
            h = Mix(h, BitConverter.SingleToUInt32Bits(q.W));
            h = Mix(h, (Vector3)j.Velocity);
            h = Mix(h, (Vector3)j.AngularVelocity);
            var colliders = body.Colliders;
            for (int k = 0; k < colliders.Count; k++)
            {
                if (colliders[k] is not CharacterController cc) continue;
                h = Mix(h, cc.Velocity);
                h = Mix(h, cc.GroundNormal);
                h = Mix(h, (uint)cc.CollisionFlags | (cc.IsGrounded ? 0x100u : 0u));
            }
        }
        return h;
    }

    private static ulong Mix(ulong h, Vector3 v)
    {
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.X));
        h = Mix(h, BitConverter.SingleToUInt32Bits(v.Y));
        return Mix(h, BitConverter.SingleToUInt32Bits(v.Z));
    }

    private static ulong Mix(ulong h, uint word)
    {
        for (int b = 0; b < 4; b++)
        {
            h ^= (byte)(word >> (8 * b));
            h *= FnvPrime;
        }
        return h;
    }
}
