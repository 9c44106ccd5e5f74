namespace Host;

/// <summary>The edge of its viewport a table view is attached to; rows grow away from it.</summary>
public enum AttachDirDef
{
    AttachTop = 0,
    AttachBottom = 1,
    AttachLeft = 2,
    AttachRight = 3,
}
