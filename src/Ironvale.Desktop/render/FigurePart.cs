using System.Numerics;
using Ironvale.Platform.Engine;

namespace Ironvale.Desktop;

/// <summary>One piece of a posed figure: a unit mesh under a game-frame matrix (scale, turn and place in one).</summary>
public readonly record struct FigurePart(MeshKind Mesh, Matrix4x4 Matrix, Color Color, bool Unlit = false);
