/*
 * Lists three fill choices; Horizontal is zero, hence the default value.
 */
namespace Engine;

public enum FillMethod { Horizontal, Vertical, Radial360 }
