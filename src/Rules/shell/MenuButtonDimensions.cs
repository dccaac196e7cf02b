namespace Riffmarch.Rules.Shell;

/// <summary>
/// The tab bar's geometry for a width and a number of buttons: a selected button is twice as wide as the others, and
/// the positions are the centres of the buttons in either state.
/// </summary>
public sealed class MenuButtonDimensions
{
    public MenuButtonDimensions(float totalWidth, int buttonCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(buttonCount);
        var a = totalWidth / (buttonCount + 1);
        NotSelectedSize = Round(a);
        SelectedSize = Round(2 * totalWidth / (buttonCount + 1));
        var selected = new float[buttonCount];
        var notSelected = new float[buttonCount + 1];
        for (var i = 0; i < buttonCount; i++)
        {
            var p = a / 2 - buttonCount * a / 2 + i * a;
            selected[i] = Round(p);
            notSelected[i] = Round(p - a / 2);
        }
        notSelected[buttonCount] = Round(a / 2 + (a / 2 - buttonCount * a / 2 + (buttonCount - 1) * a));
        SelectedButtonPositions = selected;
        NotSelectedButtonPositions = notSelected;
    }

    public float NotSelectedSize { get; }
    public float SelectedSize { get; }
    public IReadOnlyList<float> SelectedButtonPositions { get; }
    public IReadOnlyList<float> NotSelectedButtonPositions { get; }

    private static float Round(float v) => MathF.Round(v, MidpointRounding.ToEven);
}
