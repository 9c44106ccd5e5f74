using Engine.Scene;

namespace Host;

/// <summary>A marker: scripts add, remove and look for it to tag cached objects.</summary>
public class CacheFlag : Behaviour;
