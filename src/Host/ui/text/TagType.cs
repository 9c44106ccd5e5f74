namespace Host;

/// <summary>Kind of an inline rich-text tag; 0 marks a tag that did not parse.</summary>
public enum TagType
{
    icon = 1,
    emoji = 2,
    hyperlink = 3,
}
