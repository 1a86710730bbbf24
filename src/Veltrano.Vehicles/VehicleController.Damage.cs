using System.Numerics;
using Veltrano.Engine;
using Veltrano.Engine.Physics;

namespace Veltrano.Vehicles;

/// <summary>Body damage from hard hits, the repair, the manual reset and the automatic reset when the car lies on its roof.</summary>
public partial class VehicleController
{
    /// <summary>Impacts slower than this (m/s along the contact normal) leave no mark.</summary>
    public const float DamageThreshold = 6f;
    /// <summary>Damage points per m/s of impact above the threshold.</summary>
    public const float DamagePerSpeed = 3.5f;
    private const float MaxDent = 0.22f;

    /// <summary>The object whose transform crumples with damage (the body model's "Body" root, when there is one).</summary>
    public GameObject? BodyRoot { get; set; }

    /// <summary>How far the body is pushed in, in the car's local axes (m); zero when undamaged.</summary>
    public Vector3 Dent { get; private set; }

    private Vector3 _bodyRestPosition, _bodyRestScale = Vector3.One;
    private bool _bodyCaptured;

    private void CaptureBodyParts()
    {
        BodyRoot ??= GameObject.FindChild("Body");
        if (BodyRoot == null) return;
        _bodyRestPosition = BodyRoot.Transform.LocalPosition;
        _bodyRestScale = BodyRoot.Transform.LocalScale;
        _bodyRestRotation = BodyRoot.Transform.LocalRotation;
        _bodyCaptured = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var n = collision.Normal;
        float impact = n.LengthSquared() > 0.5f
            ? MathF.Abs(Vector3.Dot(collision.RelativeVelocity, n))
            : collision.RelativeVelocity.Length();
        NoteImpact(impact);
        TakeHit(impact, collision.Point);
    }

    /// <summary>Marks the body for an impact of this speed (m/s) at a world point (never in <see cref="SimpleMode"/>).</summary>
    public void TakeHit(float impactSpeed, Vector3 worldPoint)
    {
        if (SimpleMode || !float.IsFinite(impactSpeed) || impactSpeed <= DamageThreshold) return;
        float over = impactSpeed - DamageThreshold;
        Damage = MathF.Min(100f, Damage + over * DamagePerSpeed);

        // push the body in on the side that was hit
        var local = Transform.InverseTransformDirection(worldPoint - Transform.Position);
        local.Y *= 0.3f;
        if (local.LengthSquared() < 1e-6f) local = Vector3.UnitZ;
        var dent = Dent + Vector3.Normalize(local) * (over * 0.012f);
        if (dent.Length() > MaxDent) dent = Vector3.Normalize(dent) * MaxDent;
        Dent = dent;
        ApplyDamageLook();
    }

    /// <summary>Restores the damaged body (what <see cref="RepairNow"/> asks for).</summary>
    public void Repair()
    {
        Damage = 0f;
        Dent = Vector3.Zero;
        ApplyDamageLook();
    }

    private void ApplyDamageLook()
    {
        if (!_bodyCaptured) CaptureBodyParts();
        ApplyBodyPose();
    }

    // ---- resets -------------------------------------------------------------------------------------------

    private void ResetCarCore()
    {
        if (Body == null || Body.IsKinematic) return;
        if (!Settings.AutoReset) return;
        PutUpright();
    }

    /// <summary>Upright, keeping only the heading; 3 units up; the chase camera follows; the reset timer starts again.</summary>
    private void PutUpright()
    {
        var tr = Transform;
        float heading = MathUtil.Yaw(tr.Rotation);
        var lift = new Vector3(0f, 3f, 0f);
        var upright = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading);
        if (Body != null) Body.Teleport(tr.Position + lift, upright);
        else
        {
            tr.Position += lift;
            tr.Rotation = upright;
        }
        foreach (var cam in Runtime.FindObjectsOfType<FollowCamera>())
        {
            if (cam.IsHoodView) continue;
            if (cam.Target == null || cam.Target == tr) cam.MoveBy(lift);
        }
        ResetTimer = 0f;
    }

    private void StepAutoReset(Vector3 up, float dt)
    {
        if (!Settings.AutoReset)
        {
            ResetTimer = 0f;
            return;
        }
        if (up.Y < 0.3f && Speed < 8f) ResetTimer += dt;
        else ResetTimer = 0f;
        if (ResetTimer >= AutoResetDelay) PutUpright();
    }
}
