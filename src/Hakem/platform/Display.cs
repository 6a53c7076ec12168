namespace Hakem.Platform;

/// <summary>The window's full-screen state, for an engine that has a window.</summary>
public interface IWindowMode
{
    bool fullScreen { get; set; }
}

/// <summary>How the engine paints the card faces and suit pictures: with four-colour suits (clubs green, diamonds blue) or the usual two.</summary>
public interface ICardLook
{
    bool fourColour { get; set; }
}
