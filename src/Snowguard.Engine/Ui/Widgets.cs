namespace Snowguard.Engine.Ui;

public enum TextAlign { Left, Center, Right }

/// <summary>A picture (or, with no sprite, a rounded fill). Blocks clicks under it when it is a raycast target.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Color4 Color { get; set; } = Color4.White;
    public bool RaycastTarget { get; set; }
    public bool Enabled { get; set; } = true;

    /// <summary>Corner radius in canvas units for a fill without a sprite.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Nine-slice border in texels of the sprite (0 draws the sprite stretched); on screen it is that
    /// many texels at the sprite's own scale (texels / pixels per unit canvas units).</summary>
    public float SliceBorder { get; set; }

    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The picture hides what lies behind it inside its slice border (the whole rectangle when it is
    /// not sliced; inside the rounded corners for a fill): a host may leave out world sprites wholly behind
    /// that part. A hint, for pictures the game knows to be opaque there (the paper panels).</summary>
    public bool Opaque { get; set; }

    /// <summary>For an opaque sliced picture: how far in from its straight sides (texels) it is already opaque,
    /// where only its corners need the whole border; 0 when that is the border itself.</summary>
    public float OpaqueEdge { get; set; }
}

/// <summary>On-screen text.</summary>
public sealed class UiText : Component
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 28;
    public Color4 Color { get; set; } = Color4.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Outline { get; set; }
    public bool Shadow { get; set; }
    public bool Enabled { get; set; } = true;
}

/// <summary>A clickable control; invokes <see cref="OnClick"/> when pressed.</summary>
public sealed class UiButton : Component
{
    public event Action? OnClick;
    public bool Interactable { get; set; } = true;

    /// <summary>The control the focus ring starts on when its screen comes up (its screen's main choice).</summary>
    public bool FocusFirst { get; set; }

    /// <summary>Unscaled time of the last press, for the host's press feedback.</summary>
    public float LastPressTime { get; private set; } = -10f;

    public void Click()
    {
        if (!Interactable) return;
        LastPressTime = Runtime.Time.UnscaledTimeSinceStart;
        OnClick?.Invoke();
    }
}

/// <summary>An on/off switch. Changing <see cref="IsOn"/> calls the value-changed handlers.</summary>
public sealed class UiToggle : Component
{
    private bool isOn = true;

    public event Action<bool>? OnValueChanged;
    public bool Interactable { get; set; } = true;

    /// <summary>The control the focus ring starts on when its screen comes up.</summary>
    public bool FocusFirst { get; set; }

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged?.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void Click()
    {
        if (Interactable) IsOn = !IsOn;
    }
}

/// <summary>Fades a UI subtree and can stop it taking clicks (panels fading in and out).</summary>
public sealed class UiGroup : Component
{
    public float Alpha { get; set; } = 1f;
    public bool BlocksRaycasts { get; set; } = true;
}
