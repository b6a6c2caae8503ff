using System.Collections;

namespace Cloudburst.Game.Patterns;

/// <summary>The warnings the shot kinds log when they are set up incompletely.</summary>
public static class KestoMessages
{
    public const string NoBulletNumOrSpeed = "Cannot shot because BulletNum or BulletSpeed is not set.";
    public const string NoBulletNumOrSpeedOrWayNum = "Cannot shot because BulletNum or BulletSpeed or WayNum is not set.";
    public const string NoBulletNumOrSpeedOrSpiralWayNum = "Cannot shot because BulletNum or BulletSpeed or SpiralWayNum is not set.";
    public const string NoBulletNumOrSpeedOrWayNumOrSpiralWayNum = "Cannot shot because BulletNum or BulletSpeed or WayNum or SpiralWayNum is not set.";
    public const string NoRandomSpeed = "Cannot shot because BulletNum or RandomSpeedMin or RandomSpeedMax is not set.";
    public const string NoRandomSpeedOrSpiralWayNum = "Cannot shot because BulletNum or RandomSpeedMin or RandomSpeedMax or SpiralWayNum is not set.";
    public const string NoPaintData = "Cannot shot because BulletSpeed or PaintDataText is not set.";
    public const string NoTarget = "Cannot shot because TargetTransform is not set.";
    public const string NoPrefab = "Cannot generate a bullet because BulletPrefab is not set.";
    public const string NoShotList = "Cannot shot because ShotList is not set.";
    public const string NoShotObj = "Cannot shot because all ShotObj of ShotList is not set.";
    public const string AllDelaysZero = "Cannot shot because all AfterDelay of ShotList is zero.";
    public const string PaintEmpty = "Cannot load paint data because PaintDataText file is empty.";
}

/// <summary>Angle rules shared by the fan-shaped kinds.</summary>
public static class KestoFan
{
    /// <summary>Base angle of a fan: the centre for an odd way count, half a step below it for an even one.</summary>
    public static float BaseAngle(int wayNum, float centerAngle, float betweenAngle) =>
        wayNum % 2 != 0 ? centerAngle : centerAngle - betweenAngle * 0.5f;

    /// <summary>Angle of way <paramref name="wayIndex"/> of a fan of <paramref name="wayNum"/> ways about <paramref name="centerAngle"/>.</summary>
    public static float WayAngle(int wayIndex, int wayNum, float centerAngle, float betweenAngle) =>
        KestoUtil.GetShiftedAngle(wayIndex, BaseAngle(wayNum, centerAngle, betweenAngle), betweenAngle);
}

/// <summary>
/// The shared frame of the fan kinds: bullets leave in lines of <see cref="WayCount"/> about a
/// centre angle, with <see cref="LineDelay"/> of pattern time between lines. The centre and speed
/// are read as each line begins, so a lock-on variant that re-aims every frame steers the next line.
/// </summary>
public abstract class KestoFanLineShot : KestoBaseShot
{
    protected abstract int WayCount { get; }
    protected abstract float Between { get; }
    protected abstract float LineDelay { get; }
    protected abstract float LineCenter(int line);
    protected virtual float LineSpeed(int line) => _BulletSpeed;
    protected virtual bool FireOne(float speed, float angle) => Fire(speed, angle);

    public override void Shot()
    {
        if (_BulletNum <= 0 || _BulletSpeed <= 0f || WayCount <= 0)
        {
            World.Log.Warning(KestoMessages.NoBulletNumOrSpeedOrWayNum);
            return;
        }
        if (_Shooting) return;
        _wayIndex = 0;
        _line = 0;
        StartFiringSteps();
    }

    private int _wayIndex, _line;
    private float _lineCenter, _lineSpeed;

    protected override float FireStep(int step)
    {
        if (_wayIndex == 0)
        {
            _lineCenter = LineCenter(_line);
            _lineSpeed = LineSpeed(_line);
        }
        if (!FireOne(_lineSpeed, KestoFan.WayAngle(_wayIndex, WayCount, _lineCenter, Between))) return -1f;
        _wayIndex++;
        if (_wayIndex < WayCount) return 0f;
        _wayIndex = 0;
        _line++;
        return LineDelay;
    }
}

/// <summary>All bullets at once, evenly round a full circle.</summary>
public class KestoCircleShot : KestoBaseShot
{
    public override void Shot()
    {
        if (_BulletNum <= 0 || _BulletSpeed <= 0f)
        {
            World.Log.Warning(KestoMessages.NoBulletNumOrSpeed);
            return;
        }
        float step = 360f / _BulletNum;
        for (int i = 0; i < _BulletNum; i++)
        {
            if (!Fire(_BulletSpeed, step * i)) break;
        }
        FinishedShot();
    }
}

/// <summary>A circle with a gap: bullets within half the hole's size of its centre are left out.</summary>
public class KestoHoleCircleShot : KestoBaseShot
{
    public float _HoleCenterAngle = 270f;
    public float _HoleSize = 20f;

    public override void Shot()
    {
        if (_BulletNum <= 0 || _BulletSpeed <= 0f)
        {
            World.Log.Warning(KestoMessages.NoBulletNumOrSpeed);
            return;
        }
        _HoleCenterAngle = KestoUtil.Get360Angle(_HoleCenterAngle);
        if (_HoleCenterAngle >= 360f) _HoleCenterAngle -= 360f;
        float half = _HoleSize * 0.5f;
        float step = 360f / _BulletNum;
        for (int i = 0; i < _BulletNum; i++)
        {
            float angle = step * i;
            // Measured round the circle, so a hole about 0 also takes the bullets just below 360.
            if (MathF.Abs(MathX.DeltaAngle(_HoleCenterAngle, angle)) <= half) continue;
            if (!Fire(_BulletSpeed, angle)) break;
        }
        FinishedShot();
    }
}

/// <summary>Fans of <see cref="_WayNum"/> bullets about a centre angle, line after line.</summary>
public class KestoNwayShot : KestoFanLineShot
{
    public int _WayNum = 5;
    public float _CenterAngle = 180f;
    public float _BetweenAngle = 10f;
    public float _NextLineDelay = 0.1f;

    protected override int WayCount => _WayNum;
    protected override float Between => _BetweenAngle;
    protected override float LineDelay => _NextLineDelay;
    protected override float LineCenter(int line) => _CenterAngle;
}

/// <summary>One bullet after another at one angle.</summary>
public class KestoLinearShot : KestoBaseShot
{
    public float _Angle = 180f;
    public float _BetweenDelay = 0.1f;

    public override void Shot()
    {
        if (_BulletNum <= 0 || _BulletSpeed <= 0f)
        {
            World.Log.Warning(KestoMessages.NoBulletNumOrSpeed);
            return;
        }
        if (_Shooting) return;
        StartFiringSteps();
    }

    protected override float FireStep(int step) => Fire(_BulletSpeed, _Angle) ? _BetweenDelay : -1f;
}

/// <summary>One bullet after another, each starting aimed at the target and turning after it.</summary>
public class KestoHomingShot : KestoBaseShot
{
    public float _BetweenDelay = 0.1f;
    public float _HomingAngleSpeed = 20f;
    public bool _SetTargetFromTag = true;
    public string _TargetTagName = Tags.Player;
    public Transform? _TargetTransform;

    public override void Shot()
    {
        if (_BulletNum <= 0 || _BulletSpeed <= 0f)
        {
            World.Log.Warning(KestoMessages.NoBulletNumOrSpeed);
            return;
        }
        if (_Shooting) return;
        StartFiringSteps();
    }

    protected override float FireStep(int step)
    {
        var target = KestoLockOn.Resolve(World, ref _TargetTransform, _SetTargetFromTag, _TargetTagName);
        float angle = KestoUtil.GetAngleFromTwoPosition(MyTransform, target, AxisMove);
        return Fire(_BulletSpeed, angle, homing: true, homingTarget: target, homingAngleSpeed: _HomingAngleSpeed) ? _BetweenDelay : -1f;
    }
}

/// <summary>Fans whose later lines are faster and turned further, so they overtake the earlier ones.</summary>
public class KestoOverTakeNwayShot : KestoFanLineShot
{
    public int _WayNum = 8;
    public float _CenterAngle = 180f;
    public float _BetweenAngle = 10f;
    public float _DiffSpeed = 0.5f;
    public float _ShiftAngle;
    public float _NextLineDelay = 0.1f;

    protected override int WayCount => _WayNum;
    protected override float Between => _BetweenAngle;
    protected override float LineDelay => _NextLineDelay;
    protected override float LineCenter(int line) => _CenterAngle + _ShiftAngle * line;
    protected override float LineSpeed(int line) => _BulletSpeed + _DiffSpeed * line;
}

/// <summary>All at once, in fans of <see cref="_WayNum"/>, each later fan slower.</summary>
public class KestoSpreadNwayShot : KestoBaseShot
{
    public int _WayNum = 8;
    public float _CenterAngle = 180f;
    public float _BetweenAngle = 10f;
    public float _DiffSpeed = 0.5f;

    public override void Shot()
    {
        if (_BulletNum <= 0 || _BulletSpeed <= 0f || _WayNum <= 0)
        {
            World.Log.Warning(KestoMessages.NoBulletNumOrSpeedOrWayNum);
            return;
        }
        float diff = MathF.Abs(_DiffSpeed);
        for (int count = 0; count < _BulletNum; count++)
        {
            int line = count / _WayNum;
            int wayIndex = count % _WayNum;
            float speed = _BulletSpeed - _DiffSpeed * line;
            // At most one step per line before it, so this ends quickly.
            while (speed <= 0f && diff > 0f) speed += diff;
            if (!Fire(speed, KestoFan.WayAngle(wayIndex, _WayNum, _CenterAngle, _BetweenAngle))) break;
        }
        FinishedShot();
    }
}

/// <summary>
/// The shared frame of the spiral kinds: bullet i lies on arm i mod <see cref="Arms"/>, the arms
/// spread evenly round the circle from <c>_StartAngle</c> and the whole set turned a further
/// <c>_ShiftAngle</c> after each complete set; every arm carries a fan of <see cref="WaysPerArm"/>.
/// After each complete set the firing pauses for <see cref="SetPause"/> of pattern time.
/// </summary>
public abstract class KestoSpiralArmsShot : KestoBaseShot
{
    public float _StartAngle = 180f;
    public float _ShiftAngle = 5f;

    protected virtual int Arms => 1;
    protected virtual int WaysPerArm => 1;
    protected virtual float WayBetween => 0f;

    /// <summary>The warning for settings this kind cannot fire with, or null when it can fire.</summary>
    protected abstract string? MissingSettings();

    /// <summary>The pause after the set ending with bullet <paramref name="step"/>; only asked when another bullet follows.</summary>
    protected abstract float SetPause(int step);

    /// <summary>Fires one bullet about <paramref name="angle"/>; false when no bullet could be had.</summary>
    protected virtual bool FireAt(float angle) => Fire(_BulletSpeed, angle);

    private int _arms, _ways, _perSet;
    private float _armStep;

    public override void Shot()
    {
        var missing = MissingSettings();
        if (missing is not null)
        {
            World.Log.Warning(missing);
            return;
        }
        if (_Shooting) return;
        _arms = Arms;
        _ways = WaysPerArm;
        _perSet = _arms * _ways;
        _armStep = 360f / _arms;
        StartFiringSteps();
    }

    protected override float FireStep(int step)
    {
        int set = step / _perSet;
        int inSet = step % _perSet;
        float center = _StartAngle + _armStep * (inSet / _ways) + _ShiftAngle * set;
        if (!FireAt(KestoFan.WayAngle(inSet % _ways, _ways, center, WayBetween))) return -1f;
        if (inSet != _perSet - 1 || step + 1 >= StepCount) return 0f;
        return SetPause(step);
    }
}

/// <summary>One bullet after another, each turned a further step.</summary>
public class KestoSpiralShot : KestoSpiralArmsShot
{
    public float _BetweenDelay = 0.2f;

    protected override string? MissingSettings() =>
        _BulletNum <= 0 || _BulletSpeed <= 0f ? KestoMessages.NoBulletNumOrSpeed : null;

    protected override float SetPause(int step) => _BetweenDelay;
}

/// <summary>A spiral on several arms spread evenly round the circle.</summary>
public class KestoSpiralMultiShot : KestoSpiralArmsShot
{
    public int _SpiralWayNum = 4;
    public float _BetweenDelay = 0.2f;

    protected override int Arms => _SpiralWayNum;

    protected override string? MissingSettings() =>
        _BulletNum <= 0 || _BulletSpeed <= 0f || _SpiralWayNum <= 0 ? KestoMessages.NoBulletNumOrSpeedOrSpiralWayNum : null;

    protected override float SetPause(int step) => _BetweenDelay;
}

/// <summary>Fans whose centre turns a further step each line.</summary>
public class KestoSpiralNwayShot : KestoFanLineShot
{
    public int _WayNum = 5;
    public float _StartAngle = 180f;
    public float _ShiftAngle = 5f;
    public float _BetweenAngle = 10f;
    public float _NextLineDelay = 0.2f;

    protected override int WayCount => _WayNum;
    protected override float Between => _BetweenAngle;
    protected override float LineDelay => _NextLineDelay;
    protected override float LineCenter(int line) => _StartAngle + _ShiftAngle * line;
}

/// <summary>A fan on each of several spiral arms; the whole set turns a further step each line.</summary>
public class KestoSpiralMultiNwayShot : KestoSpiralArmsShot
{
    public int _SpiralWayNum = 4;
    public int _WayNum = 3;
    public float _BetweenAngle = 10f;
    public float _NextLineDelay = 0.2f;

    protected override int Arms => _SpiralWayNum;
    protected override int WaysPerArm => _WayNum;
    protected override float WayBetween => _BetweenAngle;

    protected override string? MissingSettings() =>
        _BulletNum <= 0 || _BulletSpeed <= 0f || _WayNum <= 0 || _SpiralWayNum <= 0
            ? KestoMessages.NoBulletNumOrSpeedOrWayNumOrSpiralWayNum : null;

    protected override float SetPause(int step) => _NextLineDelay;
}

/// <summary>Fans whose centre swings to and fro with the pattern clock.</summary>
public class KestoWavingNwayShot : KestoFanLineShot
{
    public int _WayNum = 5;
    public float _WaveCenterAngle = 180f;
    public float _WaveRangeSize = 40f;
    public float _WaveSpeed = 10f;
    public float _BetweenAngle = 5f;
    public float _NextLineDelay = 0.1f;

    protected override int WayCount => _WayNum;
    protected override float Between => _BetweenAngle;
    protected override float LineDelay => _NextLineDelay;

    protected override float LineCenter(int line) =>
        _WaveCenterAngle + _WaveRangeSize * 0.5f * MathF.Sin(KestoTimer.GetInstance(World).FrameCount * _WaveSpeed / 100f);
}

/// <summary>Fans about a centre whose bullets each weave along a sine about their own heading.</summary>
public class KestoSinWaveBulletNwayShot : KestoFanLineShot
{
    public int _WayNum = 5;
    public float _CenterAngle = 180f;
    public float _WaveRangeSize = 40f;
    public float _WaveSpeed = 10f;
    public float _BetweenAngle = 5f;
    public float _NextLineDelay = 0.1f;

    protected override int WayCount => _WayNum;
    protected override float Between => _BetweenAngle;
    protected override float LineDelay => _NextLineDelay;
    protected override float LineCenter(int line) => _CenterAngle;

    protected override bool FireOne(float speed, float angle) =>
        Fire(speed, angle, wave: true, waveSpeed: _WaveSpeed, waveRangeSize: _WaveRangeSize);
}
