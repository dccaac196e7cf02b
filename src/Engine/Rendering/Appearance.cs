namespace Riffmarch.Engine.Rendering;

/// <summary>Anything whose opacity can be animated (widgets, groups, labels, sprites).</summary>
public interface IHasAlpha
{
    float Alpha { get; set; }
}

/// <summary>Anything whose colour can be animated.</summary>
public interface IHasColor
{
    Color Color { get; set; }
}
