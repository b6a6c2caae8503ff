using Cloudburst.Platform;

namespace Cloudburst.Game;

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

/// <summary>A hole circle whose hole is centred on the target.</summary>
public class KestoHoleCircleLockOnShot : KestoHoleCircleShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;

    public override void Shot()
    {
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _HoleCenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>An n-way fan centred on the target.</summary>
public class KestoNwayLockOnShot : KestoNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot()
    {
        if (_Shooting) return;
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    public override void Update()
    {
        // Follow the target for as long as the firing runs.
        if (_Aiming && _Shooting) AimTarget();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _CenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>A line of bullets aimed at the target.</summary>
public class KestoLinearLockOnShot : KestoLinearShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot()
    {
        if (_Shooting) return;
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    public override void Update()
    {
        // Follow the target for as long as the firing runs.
        if (_Aiming && _Shooting) AimTarget();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _Angle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>Over-taking fans centred on the target.</summary>
public class KestoOverTakeNwayLockOnShot : KestoOverTakeNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;

    public override void Shot()
    {
        if (_Shooting) return;
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _CenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>Spreading fans centred on the target.</summary>
public class KestoSpreadNwayLockOnShot : KestoSpreadNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot()
    {
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    public override void Update()
    {
        // Follow the target for as long as the firing runs.
        if (_Aiming && _Shooting) AimTarget();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _CenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>Random bullets scattered about the direction of the target.</summary>
public class KestoRandomLockOnShot : KestoRandomShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot()
    {
        if (_Shooting) return;
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    public override void Update()
    {
        // Follow the target for as long as the firing runs.
        if (_Aiming && _Shooting) AimTarget();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _RandomCenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>Waving fans swinging about the direction of the target.</summary>
public class KestoWavingNwayLockOnShot : KestoWavingNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot()
    {
        if (_Shooting) return;
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    public override void Update()
    {
        // Follow the target for as long as the firing runs.
        if (_Aiming && _Shooting) AimTarget();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _WaveCenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>Weaving-bullet fans centred on the target.</summary>
public class KestoSinWaveBulletNwayLockOnShot : KestoSinWaveBulletNwayShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;
    public bool _Aiming;

    public override void Shot()
    {
        if (_Shooting) return;
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    public override void Update()
    {
        // Follow the target for as long as the firing runs.
        if (_Aiming && _Shooting) AimTarget();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _CenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}

/// <summary>A picture centred on the target.</summary>
public class KestoPaintLockOnShot : KestoPaintShot
{
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;

    public override void Shot()
    {
        if (_Shooting) return;
        if (!AimTarget())
        {
            World.Log.Warning(KestoMessages.NoTarget);
            return;
        }
        base.Shot();
    }

    /// <summary>Turns the pattern towards the target; false when there is no target.</summary>
    public bool AimTarget()
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        if (target is null) return false;
        _PaintCenterAngle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return true;
    }
}
