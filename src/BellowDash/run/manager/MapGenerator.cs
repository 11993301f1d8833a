/*
 * Places ground on a grid of cells and keeps three lists in step with it: live grounds, live
 * G-Point groups and a record of each ground laid. ResetMap and ContinueMap, run by events, clear
 * the world and lay it anew, while RandomGroundSpawn picks the shape of one more segment; they all
 * place segments through GroundSpawn, which advances groundCount and currentYIndex. LateUpdate
 * returns passed grounds to the pool during play. Records outlive their grounds, because
 * ContinueMap rebuilds the unreached part from them.
 */
using System.Numerics;
using Velmo.Engine.Core;
using Velmo.InGame.Entity;

namespace Velmo.InGame.Manager;

/// <summary>
/// Lays the endless ground: a start ground, then flat segments on three height levels with gaps between them and
/// a G-Point group over every gap. Three segments the runner has not reached always lie ahead; each one it reaches
/// adds one more at the far end, and segments 10 units behind the camera go back to their pool.
/// </summary>
public class MapGenerator : Component
{
    public const float CellInterval = 1.05f;

    private const int StartSegments = 3;
    private const int StartGap = 1;
    private const int StartWidth = 6;
    private const int StartStyle = 1;

    public Transform? groundParent;
    public Vector3 spawnOffset;

    /// <summary>
    /// Reused by LateUpdate so that no new list is allocated each frame.
    /// </summary>
    private readonly List<Ground> groundSnapshot = new();
    private List<Ground> groundList = new();
    private List<GPoints> gPointsList = new();
    /// <summary>
    /// One record for each ground since the last reset or continue, oldest first and start ground
    /// included; ContinueMap relies on this order.
    /// </summary>
    private List<GroundData> groundDataList = new();
    /// <summary>
    /// Counts cells, not segments: the gaps and widths laid since the start ground, so it marks
    /// where the next gap begins.
    /// </summary>
    private int groundCount;
    /// <summary>
    /// Level of the segment laid last, from which the next G-Point group's height difference is
    /// taken.
    /// </summary>
    private int currentYIndex;
    private Action<GPoints>? removeGPoints;

    public IReadOnlyList<Ground> GroundList => groundList;

    public IReadOnlyList<GPoints> GPointsList => gPointsList;

    public IReadOnlyList<GroundData> GroundDataList => groundDataList;

    public int GroundCount => groundCount;

    public int CurrentYIndex => currentYIndex;

    /// <summary>Height level of the start ground laid last.</summary>
    public int StartGroundLevel { get; private set; }

    /// <summary>Lays one random segment at the far end, narrower as the score grows.</summary>
    public void RandomGroundSpawn()
    {
        var gap = GameRandom.Range(0, 3) + 1;

        var score = InGameManagerTable.FlowManager?.CurrentScore ?? 0;
        var upper = 6;
        // A score of 10 or less cannot narrow the segment, and above that a higher score makes it
        // likelier.
        if (GameRandom.Range(0, score) >= 10)
        {
            var weight = ConfigDataObject.Instance?.scoreWeight ?? 0;
            // Integer division, with weight 0 meaning no narrowing instead of a division by zero.
            // With a weight of 50, a score of 120 gives level 2 and upper 4; the clamp keeps upper
            // at 3 or more, above the lower bound of 2.
            var level = weight == 0 ? 0 : Math.Clamp(score / weight, 0, 3);
            upper = 6 - level;
        }

        var width = GameRandom.Range(2, upper) + 1;
        var style = GameRandom.Range(0, 1) + 1;
        var yIndex = GameRandom.Range(0, 3);
        if (yIndex + gap > 4)
        {
            // A three-cell gap never rises two levels: that jump is out of reach.
            yIndex = 1;
        }

        GroundSpawn(gap, width, style, yIndex);
    }

    protected override void Awake()
    {
        removeGPoints = RemoveGPoints;
        EventManager.StartListening(InGameEventType.ResetGame, _ => ResetMap());
        EventManager.StartListening(InGameEventType.ContinueGame, _ => ContinueMap());
        groundList = new List<Ground>();
        gPointsList = new List<GPoints>();
        groundDataList = new List<GroundData>();
    }

    protected override void LateUpdate()
    {
        if (InGameManagerTable.FlowManager?.GameState != GameState.Game)
        {
            return;
        }

        // Walks a copy, since removing from groundList while enumerating it would throw. The
        // records stay in groundDataList.
        groundSnapshot.Clear();
        groundSnapshot.AddRange(groundList);
        foreach (var ground in groundSnapshot)
        {
            if (ground.IsDespawnFlag())
            {
                groundList.Remove(ground);
                ground.DeSpawn();
            }
        }

        groundSnapshot.Clear();
    }

    private void GroundSpawn(int gap, int width, int style, int yIndex)
    {
        var pool = PoolManager.Instance;
        // Without a matching pooled ground nothing advances and nothing is recorded, so the next
        // segment starts from the same cell.
        if (pool?.Pop(Key.Pool.Ground(width, style), groundParent) is not Ground ground)
        {
            return;
        }

        // The gap comes first, then the ground. After a reset with gap 1 and width 6, the first
        // segment lies at cell 1 (x 1.05 plus the offset) and groundCount becomes 7, so the second
        // lies at cell 8 (x 8.4 plus the offset).
        ground.Transform.LocalPosition = new Vector2(spawnOffset.X + (groundCount + gap) * CellInterval, yIndex * CellInterval + spawnOffset.Y);
        groundList.Add(ground);

        // The group is chosen by gap and by the climb from the previous segment, so currentYIndex
        // must not change until after this. It sits where the gap begins, at the new segment's
        // height.
        if (pool.Pop(Key.Pool.GPoints(gap, yIndex - currentYIndex), groundParent) is GPoints gPoints)
        {
            gPoints.OnDespawn += removeGPoints;
            gPoints.Transform.LocalPosition = new Vector2(spawnOffset.X + groundCount * CellInterval, yIndex * CellInterval + spawnOffset.Y);
            gPointsList.Add(gPoints);
        }

        groundCount += gap + width;
        currentYIndex = yIndex;

        var data = new GroundData(gap, width, style, yIndex);
        groundDataList.Add(data);
        // Reaching the segment marks its record, so that ContinueMap no longer lays it again.
        ground.OnFirstEnterPlayer += () => data.isFirstEnterPlayer = false;
    }

    private void SpawnStartGround(int yIndex)
    {
        if (PoolManager.Instance?.Pop(Key.Pool.StartGround, groundParent) is not Ground ground)
        {
            return;
        }

        ground.Transform.LocalPosition = new Vector2(0f, yIndex * CellInterval);
        ground.SceneObject.SetActive(true);
        ground.IsFirstEnterPlayer = false;
        StartGroundLevel = yIndex;
        groundList.Add(ground);
        // Recorded as already reached, so ContinueMap takes its height if needed but does not lay
        // it as a segment.
        groundDataList.Add(new GroundData(0, 0, 0, yIndex) { isFirstEnterPlayer = false });
    }

    private void ResetMap()
    {
        ClearWorld();
        groundDataList.Clear();
        groundCount = 0;
        currentYIndex = 0;
        SpawnStartGround(0);
        for (var i = 0; i < StartSegments; i++)
        {
            GroundSpawn(StartGap, StartWidth, StartStyle, 0);
        }
    }

    private void ContinueMap()
    {
        ClearWorld();
        groundCount = 0;

        // The three newest records are the segments still ahead; the one before them is where the runner was.
        var yIndex = groundDataList.Count == 0 ? 0 : groundDataList[Math.Max(0, groundDataList.Count - 4)].yPos;
        // A copy is needed because GroundSpawn adds new records to groundDataList while the loop
        // reads the old ones.
        var records = new List<GroundData>(groundDataList);
        groundDataList.Clear();

        SpawnStartGround(yIndex);
        // Makes the first G-Point group's climb count from the new start ground and not from the
        // last segment laid before.
        currentYIndex = yIndex;
        foreach (var data in records)
        {
            if (data.isFirstEnterPlayer)
            {
                GroundSpawn(data.distance, data.cellCount, data.groundId, data.yPos);
            }
        }
    }

    private void ClearWorld()
    {
        foreach (var ground in groundList)
        {
            ground.DeSpawn();
        }

        foreach (var gPoints in gPointsList)
        {
            // Unsubscribed before despawning, or RemoveGPoints would change gPointsList in the
            // middle of this loop.
            gPoints.OnDespawn -= removeGPoints;
            gPoints.DeSpawn();
        }

        groundList.Clear();
        gPointsList.Clear();
    }

    private void RemoveGPoints(GPoints gPoints) => gPointsList.Remove(gPoints);
}
