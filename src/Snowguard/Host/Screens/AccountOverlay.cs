using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Texts;
using Snowguard.Host.Drawing;

namespace Snowguard.Host.Screens;

/// <summary>Draws the online account screen (<see cref="AccountScreen"/>) over the game: the game dimmed, one
/// paper panel with the page's title, its lines, the field being typed into (with a caret), the code to type on
/// the other computer in large letters, the account's computers, the status line and the page's buttons.</summary>
public sealed class AccountOverlay(HostControls controls)
{
    private readonly object title = new();
    private readonly object[] lines = [new(), new(), new(), new(), new()];
    private readonly object field = new();
    private readonly object code = new();
    private readonly object status = new();
    private readonly Dictionary<(AccountButton, int), object> captions = [];
    private readonly object[] computerNames = Enumerable.Range(0, AccountScreen.MaxComputersShown).Select(_ => new object()).ToArray();
    private readonly object[] computerDates = Enumerable.Range(0, AccountScreen.MaxComputersShown).Select(_ => new object()).ToArray();

    /// <summary>Draws the page and offers its buttons to the focus ring (which the window draws after it).</summary>
    public void Draw(AccountScreen screen, OverlayFocus focus, int width, int height, float now)
    {
        screen.Lay(width, height);
        screen.Offer(focus);
        var fade = Math.Clamp((now - screen.OpenedAt) / 0.15f, 0f, 1f);
        OverlayKit.Dim(width, height, fade);
        OverlayKit.Panel(screen.Panel, screen.Unit, fade);
        Heading(screen, fade);
        switch (screen.Page)
        {
            case AccountPage.Main:
                MainPage(screen, fade);
                break;
            case AccountPage.Name:
                var texts = controls.Texts;
                FieldPage(screen, screen.Prompt ? texts.Format(TextKey.NamePromptLine, screen.Remote?.ListedName ?? "") : texts[TextKey.NameLine],
                    texts[TextKey.NameRules], now, fade);
                break;
            case AccountPage.Code:
                FieldPage(screen, controls.Texts[TextKey.CodeLine], controls.Texts[TextKey.CodeShape], now, fade);
                break;
            case AccountPage.Link:
                LinkPage(screen, fade);
                break;
            case AccountPage.Computers:
                ComputersPage(screen, fade);
                break;
            case AccountPage.Recovery:
                RecoveryPage(screen, fade);
                break;
        }
        if (screen.Status is { } said)
            Paragraph(4, said.In(controls.Texts), screen.StatusBox, 24f * screen.Unit, fade, TextAlign.Left, said.Trouble ? HostPalette.Primary : HostPalette.Secondary, status);
        Buttons(screen, fade);
    }

    /// <summary>The page's title across the top of the panel.</summary>
    private void Heading(AccountScreen screen, float fade)
    {
        var (panel, u) = (screen.Panel, screen.Unit);
        var heading = screen.Page switch
        {
            AccountPage.Name => screen.Prompt ? TextKey.NamePromptTitle : TextKey.NameTitle,
            AccountPage.Link => TextKey.LinkTitle,
            AccountPage.Code => TextKey.CodeTitle,
            AccountPage.Computers => TextKey.ComputersTitle,
            AccountPage.Recovery => TextKey.RecoveryTitle,
            _ => TextKey.AccountTitle,
        };
        controls.Label(title, controls.Texts[heading], new Rectangle(panel.X, panel.Y + 18f * u, panel.Width, 70f * u), 48f * u, TextAlign.Center, HostPalette.Primary, fade);
    }

    /// <summary>The first page: the name on the board and the server (or that there is none, or that it is not reached).</summary>
    private void MainPage(AccountScreen screen, float fade)
    {
        var (c, u, texts, remote) = (screen.Content, screen.Unit, controls.Texts, screen.Remote);
        if (remote is null)
        {
            // Where the offline note goes, clear of the buttons (which show, faded, what a server would offer).
            Paragraph(0, texts[TextKey.AccountNoServer], screen.StatusBox, 24f * u, fade);
            return;
        }
        controls.Label(lines[0], texts[TextKey.AccountNameLabel], new Rectangle(c.X, c.Y, c.Width - 320f * u, 30f * u), 22f * u, TextAlign.Left,
            HostPalette.Secondary, fade);
        controls.Label(lines[1], remote.AccountId is null ? "—" : remote.ListedName, new Rectangle(c.X, c.Y + 28f * u, c.Width - 320f * u, 40f * u), 32f * u,
            TextAlign.Left, HostPalette.Ink, fade);
        controls.Label(lines[2], texts.Format(TextKey.AccountServer, remote.Server.ToString()), new Rectangle(c.X, c.Y + 86f * u, c.Width, 30f * u), 22f * u,
            TextAlign.Left, HostPalette.Secondary, fade);
        if (!screen.Online && screen.Status is null)
            Paragraph(3, texts[TextKey.AccountOffline], screen.StatusBox, 24f * u, fade);
    }

    /// <summary>The link code in large letters, with the server to type it for and how long it lasts.</summary>
    private void LinkPage(AccountScreen screen, float fade)
    {
        var (c, u, texts) = (screen.Content, screen.Unit, controls.Texts);
        Paragraph(0, texts[TextKey.LinkSteps], new Rectangle(c.X, c.Y, c.Width, 70f * u), 24f * u, fade);
        if (screen.Link is not { } link) return;
        controls.Label(code, link.Code[..4] + " " + link.Code[4..], new Rectangle(c.X, c.Y + 76f * u, c.Width, 110f * u), 96f * u, TextAlign.Center,
            HostPalette.Ink, fade);
        controls.Label(lines[1], texts.Format(TextKey.AccountServer, screen.Remote!.Server.ToString()), new Rectangle(c.X, c.Y + 192f * u, c.Width, 32f * u), 26f * u,
            TextAlign.Center, HostPalette.Secondary, fade);
        controls.Label(lines[2], texts[TextKey.LinkValid], new Rectangle(c.X, c.Y + 228f * u, c.Width, 30f * u), 22f * u, TextAlign.Center,
            HostPalette.Secondary, fade);
        Paragraph(3, texts[TextKey.LinkSettles], new Rectangle(c.X, c.Y + 264f * u, c.Width, 60f * u), 22f * u, fade, TextAlign.Center);
    }

    /// <summary>The account's computers, one row each: its name (this one marked) and when it was added.</summary>
    private void ComputersPage(AccountScreen screen, float fade)
    {
        var (u, texts) = (screen.Unit, controls.Texts);
        for (var i = 0; i < Math.Min(screen.ComputerList.Count, AccountScreen.MaxComputersShown); i++)
        {
            var computer = screen.ComputerList[i];
            var row = screen.ComputerRow(i);
            Raylib.DrawRectangleRounded(row, 0.3f, 8, DrawColor.Premultiplied(HostPalette.Highlight, 0.18f * fade));
            var name = computer.Name ?? texts[TextKey.ComputersUnnamed];
            if (computer.Current) name = texts.Format(TextKey.ComputersThis, name);
            controls.Label(computerNames[i], name, new Rectangle(row.X + 16f * u, row.Y + 4f * u, row.Width * 0.55f, row.Height - 8f * u), 28f * u,
                TextAlign.Left, HostPalette.Ink, fade);
            controls.Label(computerDates[i], texts.Format(TextKey.ComputersAdded, texts.Date(computer.AddedAt.UtcDateTime)),
                new Rectangle(row.X + row.Width * 0.55f + 24f * u, row.Y + 4f * u, row.Width * 0.45f - 270f * u, row.Height - 8f * u), 22f * u,
                TextAlign.Left, HostPalette.Secondary, fade);
        }
    }

    /// <summary>What a recovery code is for, and a new one, once made, to write down.</summary>
    private void RecoveryPage(AccountScreen screen, float fade)
    {
        var (c, u, texts) = (screen.Content, screen.Unit, controls.Texts);
        Paragraph(0, texts[TextKey.RecoveryLine], new Rectangle(c.X, c.Y, c.Width, 120f * u), 24f * u, fade);
        if (screen.RecoveryCode is not { } recovery) return;
        controls.Label(code, recovery, new Rectangle(c.X, c.Y + 140f * u, c.Width, 80f * u), 60f * u, TextAlign.Center, HostPalette.Ink, fade);
        controls.Label(lines[1], texts[TextKey.RecoveryWriteDown], new Rectangle(c.X, c.Y + 226f * u, c.Width, 32f * u), 24f * u, TextAlign.Center,
            HostPalette.Primary, fade);
    }

    /// <summary>The page's buttons, its main one in the primary colour, those that cannot be used now faded.</summary>
    private void Buttons(AccountScreen screen, float fade)
    {
        var buttons = screen.Buttons;
        for (var i = 0; i < buttons.Count; i++)
        {
            var (button, index, box) = buttons[i];
            var primary = AccountScreen.IsMain(button);
            var alpha = screen.Available(button) ? fade : 0.45f * fade;
            controls.Button(Caption(button, index), controls.Texts[Caption(button)], box, screen.Unit, primary, HostControls.Over(screen.Hover, box), alpha);
        }
    }

    private object Caption(AccountButton button, int index)
    {
        if (!captions.TryGetValue((button, index), out var owner)) captions[(button, index)] = owner = new object();
        return owner;
    }

    private static TextKey Caption(AccountButton button) => button switch
    {
        AccountButton.ChangeName => TextKey.AccountChangeName,
        AccountButton.UseElsewhere => TextKey.AccountUseElsewhere,
        AccountButton.HaveCode => TextKey.AccountHaveCode,
        AccountButton.Computers => TextKey.AccountComputers,
        AccountButton.Recovery => TextKey.AccountRecovery,
        AccountButton.Done => TextKey.SettingsDone,
        AccountButton.Save => TextKey.NameSave,
        AccountButton.Skip => TextKey.NameSkip,
        AccountButton.Join => TextKey.CodeJoin,
        AccountButton.MakeCode => TextKey.RecoveryMake,
        AccountButton.Remove => TextKey.ComputersRemove,
        _ => TextKey.AccountBack,
    };

    /// <summary>A page with a field: what it is for above it, its rule below.</summary>
    private void FieldPage(AccountScreen screen, string line, string rule, float now, float fade)
    {
        var (c, u) = (screen.Content, screen.Unit);
        Paragraph(0, line, new Rectangle(c.X, c.Y, c.Width, 90f * u), 26f * u, fade);
        Field(screen, u, now, fade);
        controls.Label(lines[1], rule, new Rectangle(c.X, screen.FieldBox.Y + screen.FieldBox.Height + 12f * u, c.Width, 30f * u), 22f * u,
            TextAlign.Left, HostPalette.Secondary, fade);
    }

    /// <summary>The field: a white box with what was typed and a blinking caret after it.</summary>
    private void Field(AccountScreen screen, float u, float now, float fade)
    {
        var box = screen.FieldBox;
        Raylib.DrawRectangleRounded(box, 0.25f, 10, DrawColor.Premultiplied(Color4.White, fade));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.25f, 10, MathF.Max(1f, 3f * u), DrawColor.Premultiplied(HostPalette.Secondary, fade));
        var inner = new Rectangle(box.X + 20f * u, box.Y, box.Width - 40f * u, box.Height);
        var size = 36f * u;
        var label = controls.Text.Labels.Get(field, screen.Field);
        if (label.WidthEm > 0) size = MathF.Min(size, inner.Width / label.WidthEm);
        if (screen.Field.Length > 0) controls.Text.Draw(label, inner, size, TextAlign.Left, HostPalette.Ink, fade, false, false);
        // The caret blinks twice a second (and stands still where motion is reduced: now is then 0).
        if (((int)(now * 2f) & 1) == 0)
        {
            var x = inner.X + label.WidthEm * size + 3f * u;
            Raylib.DrawRectangleRec(new Rectangle(x, box.Y + 14f * u, MathF.Max(2f, 3f * u), box.Height - 28f * u), DrawColor.Premultiplied(HostPalette.Ink, fade));
        }
    }

    private void Paragraph(int slot, string s, Rectangle box, float size, float fade, TextAlign align = TextAlign.Left, Color4? color = null,
        object? owner = null)
    {
        var label = controls.Text.Labels.Get(owner ?? lines[slot], s, box.Width / size);
        controls.Text.Draw(label, box, size, align, color ?? HostPalette.Ink, fade, false, false);
    }
}
