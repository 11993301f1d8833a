namespace Velmo.InGame.Entity;

/// <summary>One laid segment: the gap before it, its width, style and height level, and whether the runner has reached it.</summary>
public class GroundData
{
    public int distance;
    public int cellCount;
    public int groundId;
    public int yPos;
    public bool isFirstEnterPlayer;

    public GroundData(int distance, int cellCount, int groundId, int yPos)
    {
        this.distance = distance;
        this.cellCount = cellCount;
        this.groundId = groundId;
        this.yPos = yPos;
        isFirstEnterPlayer = true;
    }
}
