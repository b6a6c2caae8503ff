using System.Numerics;
using Cloudburst.Platform.Core;
using Cloudburst.Platform.Rendering;

namespace Cloudburst.Platform.UI;

/// <summary>
/// Marks the root of a screen-space UI tree. Under a canvas, object positions are canvas pixels
/// of the 540 × 960 game screen, origin at the screen centre, y up; hosts draw canvases after the
/// world, in <see cref="sortingOrder"/>.
/// </summary>
public sealed class UiCanvas : Component
{
    public int sortingOrder;
    public override void OnEnable() => World.UI.AddCanvas(this);
    public override void OnDisable() => World.UI.RemoveCanvas(this);
}

/// <summary>Base of the widgets: a rectangle of <see cref="size"/> canvas pixels around the object's position.</summary>
public abstract class UiElement : Component
{
    public Vector2 size = new(100, 40);
    /// <summary>Pivot of the rectangle in 0..1 (0.5, 0.5 = centred on the position).</summary>
    public Vector2 pivot = new(0.5f, 0.5f);
    public Color color = Color.White;
    /// <summary>Whether pointer presses stop at this element.</summary>
    public bool raycastTarget;

    /// <summary>Rectangle in canvas pixels (origin centre, y up): min corner and max corner.</summary>
    public void GetCanvasRect(out Vector2 min, out Vector2 max)
    {
        var p = transform.position.XY();
        var s = transform.lossyScale;
        var sz = new Vector2(size.X * s.X, size.Y * s.Y);
        min = p - new Vector2(sz.X * pivot.X, sz.Y * pivot.Y);
        max = min + sz;
    }
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture with an optional fill amount (bars, countdown rings).</summary>
public sealed class UiImage : UiElement
{
    public Sprite? sprite;
    public bool filled;
    public FillMethod fillMethod = FillMethod.Horizontal;
    private float _fill = 1f;
    /// <summary>Nine-slice border in sprite pixels (0 = stretch the whole picture).</summary>
    public int sliceBorder;
    /// <summary>Scale of the picture's pixels on screen when sliced.</summary>
    public float slicePixelScale = 3f;

    /// <summary>Fill from 0 (empty) to 1 (full); values outside show as the nearer end.</summary>
    public float fillAmount
    {
        get => _fill;
        set => _fill = MathX.Clamp01(value);
    }
}

public enum TextAlign { Left, Center, Right }

/// <summary>A line (or lines) of text in the game's pixel font.</summary>
public sealed class UiText : UiElement
{
    private string _text = "";
    // A number shown through SetNumber: its digits, and whether _text is behind them.
    private readonly char[] _digits = new char[11];
    private int _digitCount;
    private int _number;
    private bool _isNumber, _textStale;

    public string text
    {
        get
        {
            if (_textStale)
            {
                _text = new string(_digits, 0, _digitCount);
                _textStale = false;
            }
            return _text;
        }
        set
        {
            _text = value ?? "";
            _isNumber = false;
            _textStale = false;
        }
    }

    /// <summary>
    /// Shows a whole number. The digits are kept in a buffer of the text's own, and a string is
    /// made only if someone reads <see cref="text"/>: a score that changes during play costs no
    /// allocation in the simulation or in drawing.
    /// </summary>
    public void SetNumber(int value)
    {
        if (_isNumber && _number == value) return;
        value.TryFormat(_digits, out _digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
        _number = value;
        _isNumber = true;
        _textStale = true;
    }

    /// <summary>Whether the text is the number <paramref name="value"/> as set by <see cref="SetNumber"/>.</summary>
    public bool ShowsNumber(int value) => _isNumber && _number == value;

    /// <summary>The characters shown, without making a string.</summary>
    public ReadOnlySpan<char> Chars => _textStale ? _digits.AsSpan(0, _digitCount) : _text.AsSpan();

    public float fontSize = 24f;
    public TextAlign alignment = TextAlign.Center;
    public Color outlineColor = new(0, 0, 0, 0.8f);
    public bool outline = true;
}

/// <summary>A button bound to an operation; it shows pressed and hover looks.</summary>
public sealed class UiButton : UiElement
{
    public Action? onClick;
    public bool interactable = true;
    public Color pressedTint = new(0.75f, 0.75f, 0.8f, 1f);
    public Color hoverTint = new(1.08f, 1.08f, 1.12f, 1f);
    public bool IsPressed { get; internal set; }
    public bool IsHovered { get; internal set; }

    public UiButton() => raycastTarget = true;
}

/// <summary>A horizontal slider from <see cref="minValue"/> to <see cref="maxValue"/>.</summary>
public sealed class UiSlider : UiElement
{
    public float minValue, maxValue = 1f;
    private float _value;
    public Action<float>? onValueChanged;
    public Sprite? trackSprite, fillSprite, handleSprite;
    public bool IsPressed { get; internal set; }

    public UiSlider() => raycastTarget = true;

    public float value
    {
        get => _value;
        set
        {
            float v = MathX.Clamp(value, minValue, maxValue);
            if (v == _value) return;
            _value = v;
            onValueChanged?.Invoke(v);
        }
    }

    /// <summary>Sets the value without calling <see cref="onValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float v) => _value = MathX.Clamp(v, minValue, maxValue);
    public float normalizedValue => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;
}
