using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Content;
using Snowguard.Game.State;

namespace Snowguard.Game.Battle;

/// <summary>Shows the emblems on the presents and clothing pieces, or hides them, as the player's settings
/// say: on every picture of the scene when it is built and again whenever the setting changes, and in the
/// scene's picture lists that later presents, carried presents and revealed pieces are taken from. A twin
/// has its plain picture's name, so what the game reads (and a replay's state) is the same either way.</summary>
public sealed class PresentSymbols : Behaviour
{
    public SymbolTwins? twins;

    /// <summary>The scene's own picture lists (never the shared content's), swapped in place.</summary>
    public Sprite[][] lists = Array.Empty<Sprite[]>();

    private GameSettings? settings;

    public bool Shown { get; private set; }

    protected override void Awake()
    {
        settings = GameSettings.Of(Runtime);
        settings.Changed += OnSettingChanged;
        Apply(settings.PresentSymbols);
    }

    protected override void OnDestroy()
    {
        if (settings is not null) settings.Changed -= OnSettingChanged;
    }

    private void OnSettingChanged(string key)
    {
        if (key == SettingKeys.PresentSymbols && settings is not null && !IsDestroyed) Apply(settings.PresentSymbols);
    }

    public void Apply(bool symbols)
    {
        Shown = symbols;
        if (twins is null) return;
        foreach (var list in lists) twins.Apply(list, symbols);
        var all = Runtime.Objects.All;
        for (var i = 0; i < all.Count; i++)
        {
            var components = all[i].Components;
            for (var k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case SpriteRenderer { Sprite: { } s } r:
                        r.Sprite = twins.Look(s, symbols);
                        break;
                    case UiImage { Sprite: { } s } image:
                        image.Sprite = twins.Look(s, symbols);
                        break;
                }
            }
        }
    }
}
