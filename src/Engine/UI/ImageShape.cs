/*
 * Names the outlines a UIImage can take.
 */
namespace Engine.UI;

/// <summary>
/// The zero value is Rectangle, yet UIImage starts as Rounded.
/// </summary>
public enum ImageShape { Rectangle, Rounded, Circle }
