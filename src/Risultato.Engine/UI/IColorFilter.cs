namespace Risultato.Engine;

/// <summary>
/// A colour theme laid over everything drawn: each vertex colour of a graphic's mesh passes through it when the
/// mesh is built (after the graphic's colour and tint). Set on the scene (<see cref="Scene.ColorFilter"/>); a
/// change rebuilds every mesh once, so a steady frame pays nothing for it.
/// </summary>
public interface IColorFilter
{
    Color32 Apply(Graphic graphic, Color32 color);
}
