namespace Isola.Engine;

/// <summary>A control holding a value from 0 to 1 that places its parts whenever the value changes.</summary>
public abstract class UiValueControl : Behaviour
{
    public float value;
    public bool vertical;
    public bool interactable = true;
    public UiRect? handle;

    /// <summary>Raised when the player or <see cref="Value"/> changes the value.</summary>
    public event Action<float>? onValueChanged;

    public float Value
    {
        get => Math.Clamp(value, 0f, 1f);
        set
        {
            float v = Math.Clamp(value, 0f, 1f);
            if (v == this.value) return;
            this.value = v;
            Place();
            onValueChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(float v) { value = Math.Clamp(v, 0f, 1f); Place(); }

    /// <summary>Anchors the handle (and any other part) to the value.</summary>
    protected abstract void Place();
}
