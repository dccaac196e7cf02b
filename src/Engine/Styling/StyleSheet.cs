/*
 * Holds the look of the interface as read-only data and neither loads nor draws anything itself.
 * The records give the shape of a look for one kind of widget; the nested classes hold the raw
 * values, namely colours, text sizes and sprite names. Buttons, Panels and the last fields of
 * StyleSheet combine those values into finished looks. Sprites are referred to by name only, so a
 * misspelt name compiles without complaint. Values are set once, when their class is first used,
 * and initialisers run from top to bottom, so a field must stand above whatever reads it.
 */
using Riffmarch.Engine.Rendering;

namespace Riffmarch.Engine.Styling;

/// <summary>How a button looks: its sprite, its text colour and the tints laid over the sprite as the pointer acts.</summary>
public sealed record ButtonLook(string Sprite, Color TextColor, Color NormalTint, Color HoverTint, Color PressedTint);

/// <summary>A nine-slice panel and the tint it is drawn with.</summary>
public sealed record PanelLook(string Sprite, Color Tint, float Padding);

/// <summary>A prompt frame: the frame sprite carries its title bar in its top border.</summary>
public sealed record PromptFrameLook(string Sprite, float TitleBarHeight, Color TitleColor, int TitleSize, float Padding);

/// <summary>The full-screen lens laid behind prompts.</summary>
public sealed record BackdropLook(string Sprite, Color Tint);

/// <summary>
/// Back and fill have their own sprite and tint, so either can be recoloured alone. Only the height
/// is fixed here; a width has to come from whoever lays the bar out.
/// </summary>
public sealed record ProgressBarLook(string BackSprite, string FillSprite, Color BackTint, Color FillTint, float Height);

/// <summary>
/// On and off differ by track sprite, not by tint, which is why this look carries no colours.
/// </summary>
public sealed record ToggleLook(string OffTrackSprite, string OnTrackSprite, string KnobSprite, float Width, float Height);

/// <summary>
/// The placeholder has its own colour but shares TextSize with the typed text.
/// </summary>
public sealed record InputFieldLook(string Sprite, Color TextColor, Color PlaceholderColor, Color CaretColor, int TextSize, float Padding);

/// <summary>The game's look: colours, text sizes, and the sprites and tints of every kind of widget.</summary>
public static class StyleSheet
{
    /// <summary>Dark stage panels under bright inline colours.</summary>
    public static class Palette
    {
        /// <summary>
        /// The strings are six hex digits, two each for red, green and blue, with no leading hash.
        /// They are parsed when Palette is first used, so an exception thrown by one would surface
        /// there as a TypeInitializationException and make the whole palette unusable.
        /// </summary>
        public static readonly Color Stage = Color.FromHex("0b0816");
        public static readonly Color PanelDark = Color.FromHex("15112a");
        public static readonly Color Panel = Color.FromHex("1f1838");
        public static readonly Color PanelLight = Color.FromHex("2c2350");
        public static readonly Color PanelEdge = Color.FromHex("4b3d80");
        public static readonly Color TitleBar = Color.FromHex("221a50");

        /// <summary>
        /// The same white that Markup starts a text with and returns to on a closing color tag.
        /// </summary>
        public static readonly Color Text = Color.White;
        public static readonly Color TextSecondary = Color.FromHex("c2bce0");
        public static readonly Color TextMuted = Color.FromHex("8a84a8");

        // The inline colours the screens put into their texts.
        public static readonly Color Cyan = Color.FromHex("00ffff");
        public static readonly Color Orange = Color.FromHex("ff873d");
        public static readonly Color Pink = Color.FromHex("ff99ff");
        public static readonly Color Magenta = Color.FromHex("ff3cff");
        public static readonly Color Gold = Color.FromHex("ffcd32");
        /// <summary>
        /// Given in bytes rather than hex; 64, 229, 253 is the same colour as 40e5fd.
        /// </summary>
        public static readonly Color TabCyan = Color.FromBytes(64, 229, 253);

        public static readonly Color Primary = Color.FromHex("2f7df6");
        public static readonly Color Secondary = Color.FromHex("5d5a78");
        public static readonly Color Danger = Color.FromHex("e23a52");
        public static readonly Color Success = Color.FromHex("35d07a");
        public static readonly Color Disabled = Color.FromHex("3b3752");
        public static readonly Color DisabledText = Color.FromHex("8f8aa6");

        /// <summary>The bright colours that texts on stage panels use.</summary>
        public static IReadOnlyList<Color> Accents { get; } = [Cyan, Orange, Pink, Magenta, Gold, TabCyan];
    }

    /// <summary>Text sizes in reference units; the reference fonts are the 30 and the 50.</summary>
    public static class TypeScale
    {
        /// <summary>
        /// The sizes are constants, so they are copied into the code that uses them, and other
        /// assemblies must be rebuilt to see a change.
        /// </summary>
        public const int Caption = 22;
        public const int Small = 26;
        public const int Body = 30;
        public const int Large = 38;
        public const int Title = 50;
        public const int Headline = 64;
        public const int Display = 84;

        /// <summary>
        /// Ascending, from 22 to 84; put a new size in its place by value. Body and Title equal the
        /// default sizes of UiFonts.Reference30 and Reference50, so change them together.
        /// </summary>
        public static IReadOnlyList<int> Steps { get; } = [Caption, Small, Body, Large, Title, Headline, Display];
    }

    /// <summary>Names of the sprites in "textures/ui".</summary>
    public static class Sprites
    {
        public const string ButtonPrimary = "BOTAO-AZUL";
        public const string ButtonSecondary = "BOTAO-CINZA";
        public const string ButtonDanger = "BOTAO-VERMELHO";
        public const string ButtonDisabled = "BOTAO-DESATIVADO";
        public const string Card = "PAINEL";
        public const string PromptFrame = "MOLDURA";
        public const string Lens = "LENTE";
        public const string ProgressBack = "BARRA-FUNDO";
        public const string ProgressFill = "BARRA";
        public const string ToggleOff = "TOGGLE-DESLIGADO";
        public const string ToggleOn = "TOGGLE-LIGADO";
        public const string ToggleKnob = "TOGGLE-BOTAO";
        public const string InputField = "CAMPO-TEXTO";
        public const string Solid = "BRANCO";
        public const string LoadingBackground = "FUNDO-CARREGANDO";
        public const string Particle = "PARTICULA";
        public const string Spinner = "CARREGANDO";
        public const string LevelUpCase = "LEVEL-UP-CASE";
        public const string LevelUpCaseOpen = "LEVEL-UP-CASE-ABERTO";

        /// <summary>White glyphs for buttons: plus, minus and a turning arrow (back to the automatic value).</summary>
        public const string Plus = "plus", Minus = "minus", Reset = "reset";

        /// <summary>
        /// Written out by hand: a new constant in Sprites or Icons is missing here until it is
        /// added, whereas a menu glyph arrives through MenuIcons.All. Reading this list therefore
        /// initialises MenuIcons, which must not read Sprites.All in turn.
        /// </summary>
        public static IReadOnlyList<string> All { get; } =
        [
            ButtonPrimary, ButtonSecondary, ButtonDanger, ButtonDisabled, Card, PromptFrame, Lens, ProgressBack, ProgressFill,
            ToggleOff, ToggleOn, ToggleKnob, InputField, Solid, LoadingBackground, Particle, Spinner, Icons.SoftCurrency, Icons.HardCurrency, Icons.Star, Icons.Lock,
            Icons.Close, Icons.Back, LevelUpCase, LevelUpCaseOpen,
            Icons.Close, Icons.Back, Icons.Heart, Icons.Play, Icons.SoundOn, Icons.SoundOff, Icons.Video,
            Plus, Minus, Reset,
            .. MenuIcons.All,
        ];
    }

    /// <summary>Icon sprites, also by these names inside texts (&lt;sprite name="softCurrency"&gt;).</summary>
    public static class Icons
    {
        /// <summary>
        /// Texts spell out these values, not the constants' names. Markup hands a name on exactly
        /// as written, without checking it against Icons, so changing a value here also means
        /// changing the texts that contain it.
        /// </summary>
        public const string SoftCurrency = "softCurrency";
        public const string HardCurrency = "hardCurrency";
        public const string Star = "star";
        public const string Lock = "lock";
        public const string Close = "close";
        public const string Back = "back";
        public const string Heart = "heart";
        public const string Play = "play";
        public const string SoundOn = "soundOn";
        public const string SoundOff = "soundOff";
        public const string Video = "video";

        public static IReadOnlyList<string> All { get; } = [SoftCurrency, HardCurrency, Star, Lock, Close, Back, Heart, Play, SoundOn, SoundOff, Video];
    }

    /// <summary>White glyphs of the menu's tab bar and top bar, tinted by the screens.</summary>
    public static class MenuIcons
    {
        public const string Guitars = "ICONE-GUITARRAS";
        public const string Band = "ICONE-BANDA";
        public const string Battle = "ICONE-BATALHA";
        public const string Friends = "ICONE-AMIGOS";
        public const string Shop = "ICONE-LOJA";
        public const string Settings = "ICONE-CONFIG";

        /// <summary>
        /// Sprites.All spreads this list, so a glyph added here is included there too.
        /// </summary>
        public static IReadOnlyList<string> All { get; } = [Guitars, Band, Battle, Friends, Shop, Settings];
    }

    /// <summary>
    /// Hover and Pressed are both slightly bluish greys, Pressed the darker. Buttons reads them, so
    /// its first use initialises StyleSheet as well; a StyleSheet field that read Buttons would
    /// close a circle and could find its looks still null.
    /// </summary>
    private static readonly Color Hover = new(0.92f, 0.92f, 0.95f);
    private static readonly Color Pressed = new(0.74f, 0.74f, 0.8f);

    public static class Buttons
    {
        public static readonly ButtonLook Primary = new(Sprites.ButtonPrimary, Color.White, Color.White, Hover, Pressed);
        public static readonly ButtonLook Secondary = new(Sprites.ButtonSecondary, Color.White, Color.White, Hover, Pressed);
        public static readonly ButtonLook Danger = new(Sprites.ButtonDanger, Color.White, Color.White, Hover, Pressed);

        /// <summary>Not interactable: no hover or press change.</summary>
        public static readonly ButtonLook Disabled = new(Sprites.ButtonDisabled, Palette.DisabledText, Color.White, Color.White, Color.White);

        /// <summary>
        /// Must stay below the four looks: initialised earlier, it would hold nulls.
        /// </summary>
        public static IReadOnlyList<ButtonLook> All { get; } = [Primary, Secondary, Danger, Disabled];
    }

    public static class Panels
    {
        public static readonly PanelLook Card = new(Sprites.Card, Color.White, 24f);
        /// <summary>
        /// The title size has to fit the bar: 50 in a height of 72 leaves 22 to spare. Raising
        /// TypeScale.Title uses up that room unless the 72 grows with it.
        /// </summary>
        public static readonly PromptFrameLook PromptFrame = new(Sprites.PromptFrame, 72f, Palette.Text, TypeScale.Title, 32f);
        public static readonly BackdropLook Backdrop = new(Sprites.Lens, Color.White);
    }

    /// <summary>
    /// White tints on both parts, so the colours come from the sprites themselves.
    /// </summary>
    public static readonly ProgressBarLook ProgressBar = new(Sprites.ProgressBack, Sprites.ProgressFill, Color.White, Color.White, 28f);

    public static readonly ToggleLook Toggle = new(Sprites.ToggleOff, Sprites.ToggleOn, Sprites.ToggleKnob, 100f, 52f);

    /// <summary>
    /// The caret takes the Cyan accent, so changing that colour for texts also changes the caret.
    /// </summary>
    public static readonly InputFieldLook InputField = new(Sprites.InputField, Palette.Text, Palette.TextMuted, Palette.Cyan, TypeScale.Body, 20f);
}
