/*
 * Selects how many copies ImageMirror builds: two, or four for Quad.
 */
namespace Host;

public enum MirrorModeType { Horizontal = 0, Vertical = 1, Quad = 2 }
