/*
 * Holds the parts that ComponentsShowcase.Build creates; required makes an initializer that leaves
 * one out fail to compile, and init keeps the references fixed afterwards.
 */
using Kesto.Engine.UI;

/// <summary>What the components showcase built, for the program and for tests.</summary>
public sealed class ComponentsScene
{
    public required Canvas Canvas { get; init; }
    public required HScrollRect Carousel { get; init; }
    public required Text StopLabel { get; init; }
    public required PressRectButton Hold { get; init; }
    public required LongPressButton Long { get; init; }
    public required PressButton Press { get; init; }
    public required GToggle Toggle { get; init; }
    public required Text Status { get; init; }
    public required VerticalRecyclingScrollList List { get; init; }
}
