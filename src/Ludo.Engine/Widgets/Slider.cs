namespace Ludo.Engine;

/// <summary>A horizontal slider with a value from 0 to 1, dragged along its touch area.</summary>
public sealed class Slider : Component
{
    private float _value;

    /// <summary>The value, 0..1.</summary>
    public float Value
    {
        get => _value;
        set
        {
            var v = Math.Clamp(value, 0f, 1f);
            if (v == _value) return;
            _value = v;
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>The sprite filled to show the value, if any.</summary>
    public Sprite? Fill { get; set; }

    /// <summary>The knob object moved along the slider, if any.</summary>
    public SceneObject? Thumb { get; set; }

    /// <summary>Raised with the new value.</summary>
    public event Action<float>? ValueChanged;

    /// <summary>Sets the value from a world point over the slider's touch area.</summary>
    public void SetFromPoint(System.Numerics.Vector2 world)
    {
        var area = Owner.GetComponent<TouchArea>();
        if (area == null || area.Size.X <= 0) return;
        var local = Owner.InverseTransformPoint(new System.Numerics.Vector3(world, 0));
        Value = local.X / area.Size.X + 0.5f;
        Apply();
    }

    /// <summary>Moves the fill and the knob to the value.</summary>
    public void Apply()
    {
        if (Fill != null) Fill.FillAmount = _value;
        var area = Owner.GetComponent<TouchArea>();
        if (Thumb != null && area != null)
            Thumb.LocalPosition = Thumb.LocalPosition with { X = (_value - 0.5f) * area.Size.X };
    }
}
