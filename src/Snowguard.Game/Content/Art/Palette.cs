/*
 * Holds fixed colours as static read-only fields, set once when the class is initialised, which
 * painters such as UiPainter read directly. Two ready-made Toon styles at the end are built from
 * the colours above them. Static fields initialise in the order written, so those styles must stay
 * below the colours they use, or they would pick up default values.
 */
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art;

/// <summary>The game's colours, all in one place so that every picture belongs to the same winter night.</summary>
public static class Palette
{
    public static readonly Color4 SkyTop = Color4.Hex("#0E1A3A");
    /// <summary>
    /// The logo's shield blends from this at the bottom up to SkyTop.
    /// </summary>
    public static readonly Color4 SkyHorizon = Color4.Hex("#2B4A7E");
    public static readonly Color4 Star = Color4.Hex("#FFF6D5");
    public static readonly Color4 Moon = Color4.Hex("#F3E9C6");

    public static readonly Color4 SnowLit = Color4.Hex("#F5F9FF");
    /// <summary>
    /// Also the shade in both Toon styles below and on the toggle knob, so a change here reaches
    /// all of them.
    /// </summary>
    public static readonly Color4 SnowShade = Color4.Hex("#C8D7EE");
    public static readonly Color4 SnowDeep = Color4.Hex("#9DB3D6");

    public static readonly Color4 CoatRed = Color4.Hex("#D62839");
    public static readonly Color4 Fur = Color4.Hex("#FFFFFF");
    public static readonly Color4 Belt = Color4.Hex("#2B2B2B");
    public static readonly Color4 Buckle = Color4.Hex("#F2C14E");
    public static readonly Color4 Skin = Color4.Hex("#F2C9A0");

    public static readonly Color4 Blue = Color4.Hex("#2A7DE1");
    public static readonly Color4 Green = Color4.Hex("#2BA84A");
    public static readonly Color4 Purple = Color4.Hex("#8E44AD");
    public static readonly Color4 Yellow = Color4.Hex("#F4C430");

    public static readonly Color4 TrollSkin = Color4.Hex("#6A994E");
    public static readonly Color4 TrollShade = Color4.Hex("#386641");
    public static readonly Color4 TrollNose = Color4.Hex("#A7C957");
    public static readonly Color4 TrollEyes = Color4.Hex("#FFE66D");
    public static readonly Color4 Rags = Color4.Hex("#8D6E63");

    public static readonly Color4 PresentRed = Color4.Hex("#E63946");
    /// <summary>
    /// Blue, green and purple repeat the hex values of Blue, Green and Purple as separate literals,
    /// so changing one set leaves the other as it was.
    /// </summary>
    public static readonly Color4 PresentBlue = Color4.Hex("#2A7DE1");
    public static readonly Color4 PresentGreen = Color4.Hex("#2BA84A");
    public static readonly Color4 PresentPurple = Color4.Hex("#8E44AD");
    public static readonly Color4 PresentGold = Color4.Hex("#F4A300");

    public static readonly Color4 Paper = Color4.Hex("#F6E7C1");
    public static readonly Color4 Ink = Color4.Hex("#3B2F2F");
    /// <summary>
    /// Also colours the counter badge and the logo's ribbon, whose darker tails and lighter stripe
    /// are derived from it.
    /// </summary>
    public static readonly Color4 ButtonPrimary = Color4.Hex("#C0392B");
    public static readonly Color4 ButtonSecondary = Color4.Hex("#2B4A7E");
    public static readonly Color4 ButtonDisabled = Color4.Hex("#9AA5B1");

    /// <summary>Snow and white fur shade toward the sky's blue, never toward grey.</summary>
    public static readonly Toon Snow = new(SnowLit, SnowShade, SnowDeep);

    /// <summary>
    /// Differs from Snow only in its first colour, pure white instead of #F5F9FF.
    /// </summary>
    public static readonly Toon FurTrim = new(Fur, SnowShade, SnowDeep);
}
