namespace Kesto.Engine.UI;

/// <summary>Where content sits inside a rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

public enum HorizontalWrapMode { Wrap, Overflow }

public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>An edge of the parent rectangle.</summary>
public enum RectEdge { Left, Right, Top, Bottom }

public enum RectAxis { Horizontal, Vertical }
