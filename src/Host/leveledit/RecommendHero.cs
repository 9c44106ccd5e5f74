/*
 * Pairs a cell's index with a number for the hero type recommended there.
 */
namespace Host.LevelEdit;

/// <summary>A recommended hero placement.</summary>
public sealed class RecommendHero
{
    public int cellidx;
    public int herotye;

    public RecommendHero(int idx, int type)
    {
        cellidx = idx;
        herotye = type;
    }
}
