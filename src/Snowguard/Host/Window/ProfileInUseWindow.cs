using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Host.Text;
using Snowguard.Platform;

namespace Snowguard.Host.Window;

/// <summary>What a second copy started on a profile that is in use shows instead of the game: a small
/// window saying so and where the profile is, until the player closes it, clicks or presses a key. Scripted
/// runs take their screenshot or stop after their frames like any run.</summary>
public static class ProfileInUseWindow
{
    public const int Width = 960;
    public const int Height = 400;

    private static readonly object TitleKey = new();
    private static readonly object BodyKey = new();
    private static readonly object HintKey = new();

    public static void Show(ProfileInUseException refused, HostOptions options, GameLog log, Task<FontBake?>? bake, TextWriter output, TextWriter error)
    {
        // The settings are the other copy's to read: only the command line chooses this window's language.
        var texts = Catalogues.Find(options.Language) ?? Catalogues.English;
        var title = texts[refused.LockProblem is null ? TextKey.ProfileInUseTitle : TextKey.ProfileLockUnusableTitle];
        new WindowLoop(options, log, output, error).Run(new WindowOpening(Width, Height, WindowHost.Title),
            _ => new Notice(GameFont.FromBake(bake?.Result, log), title, Body(texts, refused), texts[TextKey.ProfileInUseHint], options.IsScripted));
    }

    /// <summary>The notice's frame: the panel with its title, what happened and what to do; any key or a
    /// click (through the router) ends it, except in a scripted run.</summary>
    private sealed class Notice(GameFont font, string title, string body, string hint, bool scripted) : IWindowFrame
    {
        private readonly TextPainter text = new(font);

        public int ScreenWidth => Raylib.GetScreenWidth();

        public int ScreenHeight => Raylib.GetScreenHeight();

        public bool MustDraw => false;

        /// <summary>The notice never changes: once drawn, it is held.</summary>
        public ulong Picture => 1;

        public bool Quiet => true;

        public bool Settled => true;

        public void FollowSize(long frame)
        {
        }

        public bool Route(HostInputFrame input, long frame) => scripted || !InputRouter.Dismisses(input);

        public void Update(float frameTime, bool draws, long frame)
        {
        }

        public void Draw(bool draws, long frame)
        {
            if (!draws) return;
            var w = Raylib.GetScreenWidth();
            var h = Raylib.GetScreenHeight();
            var u = w / (float)Width;
            Raylib.ClearBackground(DrawColor.Premultiplied(HostPalette.Night, 1f));
            var panel = new Rectangle(24f * u, 24f * u, w - 48f * u, h - 48f * u);
            OverlayKit.Panel(panel, u, 1f);
            text.Draw(text.Labels.Get(TitleKey, title, 30f), new Rectangle(panel.X + 30f * u, panel.Y + 20f * u, panel.Width - 60f * u, 80f * u),
                36f * u, TextAlign.Center, HostPalette.Primary, 1f, false, false);
            text.Draw(text.Labels.Get(BodyKey, body, 38f), new Rectangle(panel.X + 30f * u, panel.Y + 110f * u, panel.Width - 60f * u, 170f * u),
                22f * u, TextAlign.Center, HostPalette.Ink, 1f, false, false);
            text.Draw(text.Labels.Get(HintKey, hint, 40f), new Rectangle(panel.X, panel.Y + 280f * u, panel.Width, 50f * u),
                20f * u, TextAlign.Center, HostPalette.Secondary, 1f, false, false);
        }

        public string ShotNote(long frame) => $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, frame {frame}";

        public void Presented(long frame)
        {
        }

        public void Ended(long frame, bool drew, bool hadInput)
        {
        }

        public void Dispose() => font.Dispose();
    }

    /// <summary>Who has the profile (or why its lock cannot be used) and where it is kept, and what to do.</summary>
    public static string Body(Catalogue texts, ProfileInUseException refused) =>
        refused.LockProblem is not null
            ? texts.Format(TextKey.ProfileLockUnusableBody, Path.Combine(refused.Folder, ProfileLock.FileName), refused.Folder)
            : Body(texts, refused.Holder, refused.Folder);

    public static string Body(Catalogue texts, int? holder, string folder)
    {
        var who = holder is { } pid ? texts.Format(TextKey.ProfileInUseHolder, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)) : texts[TextKey.ProfileInUseNoHolder];
        return texts.Format(TextKey.ProfileInUseBody, who, folder);
    }
}
