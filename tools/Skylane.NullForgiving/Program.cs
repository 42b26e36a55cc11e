using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

// Parses every .cs file under the given folders and counts the postfix '!' expressions: the syntax tree tells them
// apart from negation, '!=' and text in strings or comments. Prints one line per folder and file (with --files)
// and the total.
bool perFile = args.Contains("--files");
// --strip: take every one of them out of the files (the compiler then shows which were needed).
bool strip = args.Contains("--strip");
int total = 0;
foreach (string root in args.Where(a => !a.StartsWith("--", StringComparison.Ordinal)))
{
    int inRoot = 0;
    foreach (string file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
    {
        if (file.Contains("/obj/", StringComparison.Ordinal) || file.Contains("/bin/", StringComparison.Ordinal))
        {
            continue;
        }
        SyntaxTree tree = CSharpSyntaxTree.ParseText(File.ReadAllText(file), path: file);
        int count = tree.GetRoot().DescendantNodes().OfType<PostfixUnaryExpressionSyntax>()
            .Count(n => n.IsKind(SyntaxKind.SuppressNullableWarningExpression));
        if (strip && count > 0)
        {
            string text = tree.GetText().ToString();
            foreach (var bang in tree.GetRoot().DescendantNodes().OfType<PostfixUnaryExpressionSyntax>()
                .Where(n => n.IsKind(SyntaxKind.SuppressNullableWarningExpression))
                .Select(n => n.OperatorToken.SpanStart).OrderDescending())
            {
                text = text.Remove(bang, 1);
            }
            File.WriteAllText(file, text);
        }
        if (perFile && count > 0)
        {
            Console.WriteLine($"{count,6}  {file}");
        }
        inRoot += count;
    }
    Console.WriteLine($"{inRoot,6}  {root}");
    total += inRoot;
}
Console.WriteLine($"{total,6}  total");
