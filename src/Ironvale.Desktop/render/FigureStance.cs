namespace Ironvale.Desktop;

/// <summary>The body stances a figure is drawn in.</summary>
public enum FigureStance { Standing, Crouching, Prone, Fallen }
