namespace Kestrel.Engine;

/// <summary>A graphic in drawing order, with the command its (first) draw went into.</summary>
public readonly record struct DrawItem(Graphic graphic, int command, StencilMode stencil);
