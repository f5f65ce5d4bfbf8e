namespace Tessaly.Engine.UI;

/// <summary>
/// The UI components of one object, found once and kept until its components change, so drawing and
/// hit-testing a canvas does not scan every element's components several times a frame.
/// </summary>
public readonly record struct UiComponents(Canvas? Canvas, CanvasGroup? Group, RectTransform? Rect, Image? Image, RawImage? RawImage, Text? Text);
