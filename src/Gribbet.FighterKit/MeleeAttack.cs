using System.Numerics;

namespace Gribbet.FighterKit;

/// <summary>Where an attack is in its life.</summary>
public enum AttackPhase { None, WindUp, Active, Recovery }

/// <summary>
/// One attack: its timing windows in seconds, what it deals, and the arc its striking limb sweeps during
/// the active window (fighter-local points: x right, y up, z forward).
/// </summary>
public sealed class MeleeAttack
{
    public string Name = "Attack";
    /// <summary>Animator state (and rig pose) of this attack.</summary>
    public string State = "Light1";
    public float WindUp = 0.12f, Active = 0.09f, Recovery = 0.2f;
    public int Damage = 8;
    public float KnockBack = 3f, Lift = 0.5f;
    /// <summary>Radius of the limb's hit volume; a little generous so remote copies still connect.</summary>
    public float Radius = 0.45f;
    public Vector3 ArcFrom = new(0.6f, 1.0f, 0.3f), ArcTo = new(-0.2f, 1.0f, 1.2f);
    /// <summary>Part the rig swings for this attack ("ArmR", "ArmL", "LegR").</summary>
    public string Limb = "ArmR";
    public bool Heavy;
    /// <summary>Freeze of both fighters when it lands, in seconds.</summary>
    public float HitStop = 0.05f;

    public float Length => WindUp + Active + Recovery;

    /// <summary>The limb's fighter-local point at <paramref name="t"/> in 0..1 of the active window: an arc bowed outwards.</summary>
    public Vector3 ArcPoint(float t)
    {
        var p = Vector3.Lerp(ArcFrom, ArcTo, t);
        float bow = 4f * t * (1f - t) * 0.25f;
        var mid = (ArcFrom + ArcTo) * 0.5f;
        var outward = new Vector3(mid.X, 0, mid.Z);
        if (outward.LengthSquared() > 1e-6f) p += Vector3.Normalize(outward) * bow;
        return p;
    }

    /// <summary>A three-step light chain, quick and short.</summary>
    public static MeleeAttack[] DefaultLightChain() => new[]
    {
        new MeleeAttack { Name = "Jab", State = "Light1", WindUp = 0.11f, Active = 0.09f, Recovery = 0.18f, Damage = 7, KnockBack = 2.5f, Lift = 0.4f,
            ArcFrom = new(0.5f, 1.0f, 0.3f), ArcTo = new(0.15f, 1.0f, 1.25f), Limb = "ArmR", HitStop = 0.04f },
        new MeleeAttack { Name = "Cross", State = "Light2", WindUp = 0.11f, Active = 0.09f, Recovery = 0.2f, Damage = 8, KnockBack = 3f, Lift = 0.5f,
            ArcFrom = new(-0.5f, 1.0f, 0.3f), ArcTo = new(-0.15f, 1.0f, 1.25f), Limb = "ArmL", HitStop = 0.045f },
        new MeleeAttack { Name = "Hook", State = "Light3", WindUp = 0.15f, Active = 0.11f, Recovery = 0.3f, Damage = 12, KnockBack = 6f, Lift = 1.5f,
            ArcFrom = new(0.9f, 1.0f, 0.2f), ArcTo = new(-0.6f, 1.0f, 1.1f), Limb = "ArmR", HitStop = 0.06f },
    };

    /// <summary>A slow heavy blow with more reach, damage and knock-back.</summary>
    public static MeleeAttack DefaultHeavy() => new()
    {
        Name = "Smash", State = "Heavy", WindUp = 0.28f, Active = 0.12f, Recovery = 0.42f, Damage = 22, KnockBack = 11f, Lift = 4.5f,
        Radius = 0.55f, ArcFrom = new(0.3f, 1.8f, 0.5f), ArcTo = new(0f, 0.6f, 1.55f), Limb = "ArmR", Heavy = true, HitStop = 0.1f,
    };
}
