namespace Engine.Rendering;

/// <summary>The player's anti-aliasing choice; Auto lets the host pick by what draws the frames.</summary>
public enum AntiAliasing { Auto, Off, X2, X4 }
