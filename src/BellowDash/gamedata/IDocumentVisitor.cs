namespace Velmo.Data;

/// <summary>One operation per document type; <see cref="Document.Apply"/> picks the right one.</summary>
public interface IDocumentVisitor
{
    void Visit(ProjectSettings document);

    void Visit(StringTable document);
}
