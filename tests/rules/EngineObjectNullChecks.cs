using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Tarvex.Rules.Tests;

/// <summary>
/// Finds the places in a set of sources where an engine object (a scene object, component, asset: anything
/// deriving from the engine's EngineObject, or seen through an interface that engine objects implement)
/// is compared with null: `== null`, `!= null`, `is null`, `is not null`, `??`, `??=` and `?.`. A destroyed
/// object is still not null, so such a test lets a destroyed object through; the alive test
/// (`IsAlive()`) is the one to use.
/// </summary>
internal static class EngineObjectNullChecks
{
    private const string EngineObjectName = "Tarvex.Engine.EngineObject";

    public static List<string> Find(CSharpCompilation compilation, Func<SyntaxTree, bool>? exempt = null)
    {
        var found = new List<string>();
        var engineObject = compilation.GetTypeByMetadataName(EngineObjectName)
            ?? throw new InvalidOperationException($"{EngineObjectName} is not in the compilation");
        var engineInterfaces = InterfacesOfEngineObjects(compilation, engineObject);
        foreach (var tree in compilation.SyntaxTrees)
        {
            if (exempt?.Invoke(tree) == true)
            {
                continue;
            }

            var model = compilation.GetSemanticModel(tree);
            foreach (var node in tree.GetRoot().DescendantNodes())
            {
                var checkedExpression = node switch
                {
                    BinaryExpressionSyntax b when b.IsKind(SyntaxKind.EqualsExpression) || b.IsKind(SyntaxKind.NotEqualsExpression) =>
                        IsNull(b.Right) ? b.Left : IsNull(b.Left) ? b.Right : null,
                    BinaryExpressionSyntax b when b.IsKind(SyntaxKind.CoalesceExpression) => b.Left,
                    AssignmentExpressionSyntax a when a.IsKind(SyntaxKind.CoalesceAssignmentExpression) => a.Left,
                    IsPatternExpressionSyntax p when IsNullPattern(p.Pattern) => p.Expression,
                    ConditionalAccessExpressionSyntax c => c.Expression,
                    _ => null,
                };
                if (checkedExpression is null || !IsEngineObject(model.GetTypeInfo(checkedExpression).Type, engineObject, engineInterfaces))
                {
                    continue;
                }

                var line = node.GetLocation().GetLineSpan();
                found.Add($"{line.Path}:{line.StartLinePosition.Line + 1}: {node.ToString().Split('\n')[0].Trim()}");
            }
        }

        return found;
    }

    // Our own interfaces that engine objects implement (a surface that can be dug, say): a value of such a
    // type is an engine object too. The runtime's (IDisposable, ...) are left out.
    private static HashSet<ISymbol> InterfacesOfEngineObjects(CSharpCompilation compilation, INamedTypeSymbol engineObject)
    {
        var found = new HashSet<ISymbol>(SymbolEqualityComparer.Default);
        foreach (var tree in compilation.SyntaxTrees)
        {
            var model = compilation.GetSemanticModel(tree);
            foreach (var declaration in tree.GetRoot().DescendantNodes().OfType<TypeDeclarationSyntax>())
            {
                if (model.GetDeclaredSymbol(declaration) is INamedTypeSymbol type && IsEngineObject(type, engineObject, []))
                {
                    foreach (var face in type.AllInterfaces)
                    {
                        if (face.DeclaringSyntaxReferences.Length > 0)
                        {
                            found.Add(face.OriginalDefinition);
                        }
                    }
                }
            }
        }

        return found;
    }

    private static bool IsNull(ExpressionSyntax e) => e.IsKind(SyntaxKind.NullLiteralExpression);

    private static bool IsNullPattern(PatternSyntax pattern) => pattern switch
    {
        ConstantPatternSyntax c => IsNull(c.Expression),
        UnaryPatternSyntax { Pattern: ConstantPatternSyntax c } => IsNull(c.Expression),
        _ => false,
    };

    private static bool IsEngineObject(ITypeSymbol? type, INamedTypeSymbol engineObject, HashSet<ISymbol> engineInterfaces)
    {
        if (type is not null && engineInterfaces.Contains(type.OriginalDefinition))
        {
            return true;
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, engineObject))
            {
                return true;
            }
        }

        return false;
    }
}
