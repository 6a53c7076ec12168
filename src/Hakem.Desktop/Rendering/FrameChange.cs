namespace Hakem.Desktop.Rendering;

/// <summary>What a frame showed, compared with the frame before, for measurements.</summary>
public enum FrameChange
{
    /// <summary>Every shown label, picture and panel is the one of the frame before, at the same size on screen; only positions or turns may differ.</summary>
    None,
    /// <summary>The same labels, pictures and panels, but some drawn at another size on screen (a scaling animation).</summary>
    Resized,
    /// <summary>A label's text or style, a picture, a panel's look or a box size changed, or something appeared or went away.</summary>
    Content,
}
