namespace Orrery.ArtGen.Art;

/// <summary>Every picture of the sample game, in a fixed order.</summary>
internal static class GameArt
{
    public static ArtOutput DrawAll(string root)
    {
        var output = new ArtOutput(root);
        SkinArt.Draw(output);
        IconArt.Draw(output);
        EmojiArt.Draw(output);
        BuildingArt.Draw(output);
        SceneryArt.Draw(output);
        ChapterArt.Draw(output);
        EffectArt.Draw(output);
        output.Complete();
        return output;
    }
}
