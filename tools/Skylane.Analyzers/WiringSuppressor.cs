using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Diagnostics;

namespace Skylane.Analyzers;

/// <summary>
/// A component's wiring — a public field that references another scene object, component or asset — is set by the
/// scene builder after the engine has created the component, never by its constructor. Declared non-nullable, such a
/// field draws CS8618 ("must contain a non-null value when exiting constructor"), which is true of every component and
/// says nothing. This lifts exactly that warning for exactly those fields; everything else keeps it. What replaces
/// it is the builder's wiring check (Wiring.Check), which names any such field still unset when the scene is built.
/// </summary>
[DiagnosticAnalyzer(Microsoft.CodeAnalysis.LanguageNames.CSharp)]
public sealed class WiringSuppressor : DiagnosticSuppressor
{
    public static readonly SuppressionDescriptor Wiring = new(
        id: "SKY0001",
        suppressedDiagnosticId: "CS8618",
        justification: "A component's wiring field is set by its scene builder, which checks it once the scene is built.");

    // The types a builder wires: scene objects and components, and the assets the scenes hand them.
    private static readonly string[] WiredTypes =
    [
        "Skylane.Engine.Scenes.EngineObject",
        "Skylane.Engine.Scenes.Prefab",
        "Skylane.Engine.Audio.AudioClip",
        "Skylane.Engine.Rendering.Material",
        "Skylane.Engine.Rendering.Mesh",
        "Skylane.Engine.TextAsset",
    ];

    public override ImmutableArray<SuppressionDescriptor> SupportedSuppressions => [Wiring];

    public override void ReportSuppressions(SuppressionAnalysisContext context)
    {
        foreach (Diagnostic diagnostic in context.ReportedDiagnostics)
        {
            SyntaxTree? tree = diagnostic.Location.SourceTree;
            if (tree is null)
            {
                continue;
            }
            SyntaxNode node = tree.GetRoot(context.CancellationToken).FindNode(diagnostic.Location.SourceSpan);
            if (node is not VariableDeclaratorSyntax declarator)
            {
                continue;
            }
            SemanticModel model = context.GetSemanticModel(tree);
            if (model.GetDeclaredSymbol(declarator, context.CancellationToken) is IFieldSymbol field && IsWiring(field, context.Compilation))
            {
                context.ReportSuppression(Suppression.Create(Wiring, diagnostic));
            }
        }
    }

    private static bool IsWiring(IFieldSymbol field, Compilation compilation)
    {
        if (field.IsStatic || field.IsReadOnly || field.IsConst || field.DeclaredAccessibility != Accessibility.Public)
        {
            return false;
        }
        INamedTypeSymbol? component = compilation.GetTypeByMetadataName("Skylane.Engine.Scenes.Component");
        if (component is null || !DerivesFrom(field.ContainingType, component))
        {
            return false;
        }
        foreach (string name in WiredTypes)
        {
            if (compilation.GetTypeByMetadataName(name) is { } wired && DerivesFrom(field.Type, wired))
            {
                return true;
            }
        }
        return false;
    }

    private static bool DerivesFrom(ITypeSymbol? type, INamedTypeSymbol baseType)
    {
        for (ITypeSymbol? t = type; t is not null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t.OriginalDefinition, baseType))
            {
                return true;
            }
        }
        return false;
    }
}
