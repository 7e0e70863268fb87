using System.Security;
using System.Xml;

namespace KernoEngine.Core;

/// <summary>
/// Reads a small XML document into a <see cref="SecurityElement"/> tree. Document types are refused, so no entity
/// of the text's own can expand and nothing outside the text is read; a document that fails to read leaves the
/// tree loaded before it in place.
/// </summary>
public sealed class SecurityParser
{
    static readonly XmlReaderSettings Settings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
        IgnoreWhitespace = true,
    };

    SecurityElement? _root;

    public void LoadXml(string xml)
    {
        ArgumentNullException.ThrowIfNull(xml);
        using var reader = XmlReader.Create(new StringReader(xml), Settings);
        try
        {
            _root = Read(reader);
        }
        catch (XmlException e)
        {
            throw new FormatException($"XML is not well formed: {e.Message}", e);
        }
    }

    /// <summary>The root of the document last loaded.</summary>
    public SecurityElement ToXml() => _root ?? throw new InvalidOperationException("no XML document has been loaded");

    static SecurityElement Read(XmlReader reader)
    {
        var open = new Stack<SecurityElement>();
        SecurityElement? root = null;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    var element = new SecurityElement(reader.Name);
                    while (reader.MoveToNextAttribute()) element.AddAttribute(reader.Name, SecurityElement.Escape(reader.Value)!);
                    reader.MoveToElement();
                    if (open.TryPeek(out var parent)) parent.AddChild(element);
                    else root = element;
                    if (!reader.IsEmptyElement) open.Push(element);
                    break;
                case XmlNodeType.EndElement:
                    open.Pop();
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA or XmlNodeType.SignificantWhitespace:
                    var owner = open.Peek();
                    owner.Text = SecurityElement.Escape(owner.Text + reader.Value);
                    break;
            }
        }
        return root ?? throw new FormatException("XML document has no root element");
    }
}
