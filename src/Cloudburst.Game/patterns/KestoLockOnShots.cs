namespace Cloudburst.Game.Patterns;

/// <summary>Target finding shared by the lock-on kinds and the homing shot.</summary>
public static class KestoLockOn
{
    /// <summary>
    /// The target: <paramref name="target"/> when it is set and alive, otherwise (when
    /// <paramref name="fromTag"/> is set) the object tagged <paramref name="tagName"/>, remembered in
    /// <paramref name="target"/>; null when there is none.
    /// </summary>
    public static Transform? Resolve(World world, ref Transform? target, bool fromTag, string? tagName)
    {
        if (target is not null && target.gameObject.IsDestroyed) target = null;
        if (target is null && fromTag) target = KestoUtil.GetTransformFromTagName(world, tagName);
        return target;
    }
}

// Each lock-on variant aims its base kind through the base shot's AimAt and SetAimAngle. The
// variants that fire over time refuse a new firing while one runs before aiming, so a running
// firing is not turned; the hole-circle and spread kinds fire all at once and have no such guard.

/// <summary>A hole circle whose hole is centred on the target.</summary>
public class KestoHoleCircleLockOnShot : KestoHoleCircleShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;

    public override void Shot() { if (AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _HoleCenterAngle = angle;
}

/// <summary>An n-way fan centred on the target.</summary>
public class KestoNwayLockOnShot : KestoNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot() { if (!_Shooting && AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    // Follow the target for as long as the firing runs.
    public override void Update() { if (_Aiming && _Shooting) AimTarget(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _CenterAngle = angle;
}

/// <summary>A line of bullets aimed at the target.</summary>
public class KestoLinearLockOnShot : KestoLinearShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot() { if (!_Shooting && AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    // Follow the target for as long as the firing runs.
    public override void Update() { if (_Aiming && _Shooting) AimTarget(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _Angle = angle;
}

/// <summary>Over-taking fans centred on the target.</summary>
public class KestoOverTakeNwayLockOnShot : KestoOverTakeNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;

    public override void Shot() { if (!_Shooting && AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _CenterAngle = angle;
}

/// <summary>Spreading fans centred on the target.</summary>
public class KestoSpreadNwayLockOnShot : KestoSpreadNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot() { if (AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    // Follow the target for as long as the firing runs.
    public override void Update() { if (_Aiming && _Shooting) AimTarget(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _CenterAngle = angle;
}

/// <summary>Random bullets scattered about the direction of the target.</summary>
public class KestoRandomLockOnShot : KestoRandomShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot() { if (!_Shooting && AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    // Follow the target for as long as the firing runs.
    public override void Update() { if (_Aiming && _Shooting) AimTarget(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _RandomCenterAngle = angle;
}

/// <summary>Waving fans swinging about the direction of the target.</summary>
public class KestoWavingNwayLockOnShot : KestoWavingNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot() { if (!_Shooting && AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    // Follow the target for as long as the firing runs.
    public override void Update() { if (_Aiming && _Shooting) AimTarget(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _WaveCenterAngle = angle;
}

/// <summary>Weaving-bullet fans centred on the target.</summary>
public class KestoSinWaveBulletNwayLockOnShot : KestoSinWaveBulletNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot() { if (!_Shooting && AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    // Follow the target for as long as the firing runs.
    public override void Update() { if (_Aiming && _Shooting) AimTarget(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _CenterAngle = angle;
}

/// <summary>A picture centred on the target.</summary>
public class KestoPaintLockOnShot : KestoPaintShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;

    public override void Shot() { if (!_Shooting && AimBeforeFiring(ref _TargetTransform, _SetTargetFromTag, _TargetTagName)) base.Shot(); }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget() => AimAt(ref _TargetTransform, _SetTargetFromTag, _TargetTagName);

    protected override void SetAimAngle(float angle) => _PaintCenterAngle = angle;
}
