/*
 * Lists three image outlines; Rectangle is zero, so an unset field reads as Rectangle.
 */
namespace Engine;

public enum ImageShape { Rectangle, Rounded, Circle }
