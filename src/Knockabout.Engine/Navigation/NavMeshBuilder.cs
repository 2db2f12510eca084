using System.Numerics;
using System.Runtime.CompilerServices;

namespace Knockabout.Engine.Navigation;

/// <summary>
/// Builds a navigation mesh in passes, one method each: the geometry is rasterised into a grid of
/// vertical solid spans per column (<see cref="Rasterise"/>) and the overlapping spans of a column merged
/// (<see cref="MergeColumns"/>); the tops of spans that are level enough and have headroom become ground
/// cells (<see cref="FindGround"/>), linked to the four neighbouring cells they can step to
/// (<see cref="LinkNeighbours"/>); ground within the agent radius of a wall, ledge or obstacle is eroded
/// (<see cref="Erode"/>); tiny unconnected patches are dropped (<see cref="FindRegions"/>); and the
/// remaining cells are merged into rectangles on one surface plane each (<see cref="MergeRectangles"/>),
/// which become the polygons, with their shared edge stretches as links (<see cref="BuildPolygons"/>).
/// </summary>
internal static class NavMeshBuilder
{
    private const byte Solid = 0, Walkable = 1, Obstacle = 2;
    // Spans whose tops lie this close count as one surface; the better kind wins.
    private const float TopTie = 1e-3f;
    private const float MergeGap = 1e-3f;
    private const int MaxColumns = 16_000_000;

    private struct RawSpan
    {
        public int Col;
        public float Min, Max;
        public int Plane;
        public byte Kind;
        /// <summary>The shape covers the cell's centre, not only part of the cell.</summary>
        public bool Centre;
    }

    /// <summary>
    /// Overlapping spans of one column being merged into one solid. Its ground is the top of the
    /// shapes that cover the cell's centre; shapes covering only part of the cell (a wall between two
    /// cell centres, the edge of a turned platform) block the cell when they rise more than a step
    /// above that ground, and are stepped over otherwise. Obstacles block whatever cell they touch.
    /// </summary>
    private struct Merge
    {
        public int Col;
        public float Min, Max;
        public bool HasCentre;
        public float CentreMax;
        public int CentrePlane;
        public byte CentreKind;
        public float ObstacleMax;

        public static Merge Of(in RawSpan r)
        {
            var m = new Merge { Col = r.Col, Min = r.Min, Max = r.Max, CentreMax = float.MinValue, CentrePlane = r.Plane, ObstacleMax = float.MinValue };
            m.Add(r);
            return m;
        }

        public void Add(in RawSpan r)
        {
            Min = MathF.Min(Min, r.Min);
            Max = MathF.Max(Max, r.Max);
            if (r.Kind == Obstacle) ObstacleMax = MathF.Max(ObstacleMax, r.Max);
            if (!r.Centre) return;
            if (!HasCentre || r.Max > CentreMax + TopTie)
            {
                HasCentre = true;
                CentreMax = r.Max; CentrePlane = r.Plane; CentreKind = r.Kind;
            }
            else if (r.Max >= CentreMax - TopTie)
            {
                // Same top height: an obstacle always blocks; otherwise ground wins over a wall's edge.
                if (CentreKind == Obstacle || r.Kind == Obstacle) CentreKind = Obstacle;
                else if (r.Kind == Walkable && CentreKind != Walkable) { CentreKind = Walkable; CentrePlane = r.Plane; }
                CentreMax = MathF.Max(CentreMax, r.Max);
            }
        }

        public readonly RawSpan Resolve(float stepHeight)
        {
            var span = new RawSpan { Col = Col, Min = Min, Max = Max, Plane = CentrePlane, Kind = Solid, Centre = HasCentre };
            if (!HasCentre || ObstacleMax > CentreMax + TopTie || Max > CentreMax + stepHeight) return span;
            span.Kind = CentreKind;
            return span;
        }
    }

    private sealed class Grid
    {
        public float OriginX, OriginZ, Cell;
        public int W, H;
        public readonly List<RawSpan> Raw = new();
        public readonly List<Vector4> Planes = new();
        // A stage has a few dozen distinct surface planes at most: a list search beats hashing.
        public int Plane(Vector3 n, float w)
        {
            for (int i = 0; i < Planes.Count; i++)
            {
                var p = Planes[i];
                if (MathF.Abs(p.X - n.X) < 1e-4f && MathF.Abs(p.Y - n.Y) < 1e-4f && MathF.Abs(p.Z - n.Z) < 1e-4f && MathF.Abs(p.W - w) < 1e-3f) return i;
            }
            Planes.Add(new Vector4(n, w));
            return Planes.Count - 1;
        }

        public int LevelPlane(float y) => Plane(Vector3.UnitY, y);
    }

    /// <summary>The merged solid spans of every column, and what each pass learns about them.</summary>
    private sealed class Cells(List<RawSpan> spans, int[] columnStart)
    {
        /// <summary>Merged spans, column by column, bottom to top within a column.</summary>
        public readonly List<RawSpan> Spans = spans;
        /// <summary>Column c holds spans ColumnStart[c] up to ColumnStart[c + 1].</summary>
        public readonly int[] ColumnStart = columnStart;
        public int Count => Spans.Count;

        // Filled by FindGround: the surface height at the cell's centre, the bottom of the span above,
        // whether the top is standing room, and the column of every span.
        public float[] Height = [], Ceiling = [];
        public bool[] Ground = [];
        public int[] Column = [];
        // Filled by LinkNeighbours: the span stepped to in each of the four directions, or -1.
        public int[] Link = [];
        // Filled by Erode, thinned by FindRegions: the cells that end up in the mesh.
        public bool[] Keep = [];
        // Filled by FindRegions: the connected region of every kept cell.
        public int[] Region = [];
        public int RegionCount;
        // Filled by MergeRectangles.
        public int[] RectOf = [];
        public readonly List<Rect> Rects = new();
        /// <summary>The cells of every rectangle, row by row from its -Z, -X corner.</summary>
        public readonly List<int> RectCells = new();
    }

    /// <summary>Cells (x0, z0) to (x0 + W, z0 + H) on one plane, in one region.</summary>
    private readonly record struct Rect(int X0, int Z0, int W, int H, int Plane, int Region, int FirstCell);

    public static NavMesh Build(NavMeshBuildInput input, NavMeshBuildSettings s)
    {
        ArgumentNullException.ThrowIfNull(input);
        var grid = Rasterise(input, s);
        if (grid == null) return Empty(s);
        var cells = MergeColumns(grid, s);
        FindGround(grid, cells, s);
        LinkNeighbours(grid, cells, s);
        Erode(grid, cells, s);
        FindRegions(grid, cells, s);
        MergeRectangles(grid, cells, s);
        return BuildPolygons(grid, cells, s);
    }

    // The passes run once per stage load: compiled fully at once, their loops are too hot to start unoptimised.

    /// <summary>Every box and triangle as raw solid spans in the columns it covers; null when there is no geometry.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Grid? Rasterise(NavMeshBuildInput input, NavMeshBuildSettings s)
    {
        var grid = MakeGrid(input, s);
        if (grid == null) return null;
        float cosMax = MathF.Cos(s.MaxSlope * MathF.PI / 180f);
        foreach (var box in input.Boxes) RasteriseBox(grid, box, cosMax);
        foreach (var tri in input.Triangles) RasteriseTriangle(grid, tri, cosMax);
        return grid;
    }

    /// <summary>The raw spans sorted into columns, and overlapping ones in a column merged into one solid.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Cells MergeColumns(Grid grid, NavMeshBuildSettings s)
    {
        int cols = grid.W * grid.H;
        var colStart = new int[cols + 1];
        foreach (var r in grid.Raw) colStart[r.Col + 1]++;
        for (int c = 1; c <= cols; c++) colStart[c] += colStart[c - 1];
        var sorted = new RawSpan[grid.Raw.Count];
        var cursor = (int[])colStart.Clone();
        foreach (var r in grid.Raw) sorted[cursor[r.Col]++] = r;

        var spans = new List<RawSpan>(grid.Raw.Count);
        var mergedStart = new int[cols + 1];
        for (int c = 0; c < cols; c++)
        {
            mergedStart[c] = spans.Count;
            int a = colStart[c], b = colStart[c + 1];
            if (a == b) continue;
            // Few spans per column: insertion sort by bottom.
            for (int i = a + 1; i < b; i++)
            {
                var v = sorted[i];
                int j = i - 1;
                while (j >= a && sorted[j].Min > v.Min) { sorted[j + 1] = sorted[j]; j--; }
                sorted[j + 1] = v;
            }
            var cur = Merge.Of(sorted[a]);
            for (int i = a + 1; i < b; i++)
            {
                var nx = sorted[i];
                if (nx.Min > cur.Max + MergeGap)
                {
                    spans.Add(cur.Resolve(s.StepHeight));
                    cur = Merge.Of(nx);
                    continue;
                }
                cur.Add(nx);
            }
            spans.Add(cur.Resolve(s.StepHeight));
        }
        mergedStart[cols] = spans.Count;
        return new Cells(spans, mergedStart);
    }

    /// <summary>The surface height of every span at its cell's centre, its headroom, and whether its top is ground.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FindGround(Grid grid, Cells cells, NavMeshBuildSettings s)
    {
        int n = cells.Count;
        var spans = cells.Spans;
        var mergedStart = cells.ColumnStart;
        var height = new float[n];
        var ceil = new float[n];
        var ground = new bool[n];
        var spanCol = new int[n];
        int cols = grid.W * grid.H;
        for (int c = 0; c < cols; c++)
        {
            float cx = grid.OriginX + (c % grid.W + 0.5f) * grid.Cell;
            float cz = grid.OriginZ + (c / grid.W + 0.5f) * grid.Cell;
            for (int i = mergedStart[c]; i < mergedStart[c + 1]; i++)
            {
                var sp = spans[i];
                spanCol[i] = c;
                ceil[i] = i + 1 < mergedStart[c + 1] ? spans[i + 1].Min : float.PositiveInfinity;
                var pl = grid.Planes[sp.Plane];
                height[i] = Math.Clamp((pl.W - pl.X * cx - pl.Z * cz) / pl.Y, sp.Min, sp.Max);
                ground[i] = sp.Kind == Walkable && ceil[i] - sp.Max >= s.AgentHeight;
            }
        }
        cells.Height = height;
        cells.Ceiling = ceil;
        cells.Ground = ground;
        cells.Column = spanCol;
    }

    /// <summary>
    /// Links every ground cell to the ground cell in each of the four neighbouring columns that it can step
    /// to with headroom (0 = -X, 1 = +Z, 2 = +X, 3 = -Z), keeping only links both ends agree on.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LinkNeighbours(Grid grid, Cells cells, NavMeshBuildSettings s)
    {
        int n = cells.Count;
        var spans = cells.Spans;
        var mergedStart = cells.ColumnStart;
        var height = cells.Height;
        var ceil = cells.Ceiling;
        var ground = cells.Ground;
        var spanCol = cells.Column;
        ReadOnlySpan<int> dx = [-1, 0, 1, 0];
        ReadOnlySpan<int> dz = [0, 1, 0, -1];
        var link = new int[n * 4];
        Array.Fill(link, -1);
        for (int i = 0; i < n; i++)
        {
            if (!ground[i]) continue;
            int c = spanCol[i], x = c % grid.W, z = c / grid.W;
            for (int d = 0; d < 4; d++)
            {
                int nx = x + dx[d], nz = z + dz[d];
                if (nx < 0 || nz < 0 || nx >= grid.W || nz >= grid.H) continue;
                int nc = nz * grid.W + nx;
                int best = -1;
                float bestDh = float.MaxValue;
                for (int j = mergedStart[nc]; j < mergedStart[nc + 1]; j++)
                {
                    if (!ground[j]) continue;
                    float dh = MathF.Abs(height[j] - height[i]);
                    if (dh > s.StepHeight) continue;
                    float room = MathF.Min(ceil[i], ceil[j]) - MathF.Max(spans[i].Max, spans[j].Max);
                    if (room < s.AgentHeight) continue;
                    if (dh < bestDh) { bestDh = dh; best = j; }
                }
                link[i * 4 + d] = best;
            }
        }

        // Keep only links both ends agree on, so every walk along the links can be walked back. (Two
        // candidates in one column would have to lie within a step of each other yet have headroom
        // between them, which only very low agent heights allow.)
        for (int i = 0; i < n; i++)
            for (int d = 0; d < 4; d++)
            {
                int t = link[i * 4 + d];
                if (t >= 0 && link[t * 4 + ((d + 2) & 3)] != i) link[i * 4 + d] = -1;
            }
        cells.Link = link;
    }

    /// <summary>
    /// Keeps the ground cells at least the agent radius from the nearest cell with a missing neighbour
    /// (a wall, a ledge, an obstacle), by chamfer distance in cells.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Erode(Grid grid, Cells cells, NavMeshBuildSettings s)
    {
        int n = cells.Count;
        var ground = cells.Ground;
        var link = cells.Link;
        var keep = new bool[n];
        float radiusCells = s.AgentRadius / grid.Cell;
        if (radiusCells <= 1e-4f)
        {
            Array.Copy(ground, keep, n);
        }
        else
        {
            const float Diag = 1.41421356f;
            var dist = new float[n];
            for (int i = 0; i < n; i++)
            {
                if (!ground[i]) continue;
                bool edge = link[i * 4] < 0 || link[i * 4 + 1] < 0 || link[i * 4 + 2] < 0 || link[i * 4 + 3] < 0;
                dist[i] = edge ? 0f : float.MaxValue;
            }
            for (int i = 0; i < n; i++)
            {
                if (!ground[i]) continue;
                float d = dist[i];
                int a = link[i * 4 + 0];
                if (a >= 0) { d = MathF.Min(d, dist[a] + 1f); int aa = link[a * 4 + 3]; if (aa >= 0) d = MathF.Min(d, dist[aa] + Diag); }
                int b = link[i * 4 + 3];
                if (b >= 0) { d = MathF.Min(d, dist[b] + 1f); int bb = link[b * 4 + 2]; if (bb >= 0) d = MathF.Min(d, dist[bb] + Diag); }
                dist[i] = d;
            }
            for (int i = n - 1; i >= 0; i--)
            {
                if (!ground[i]) continue;
                float d = dist[i];
                int a = link[i * 4 + 2];
                if (a >= 0) { d = MathF.Min(d, dist[a] + 1f); int aa = link[a * 4 + 1]; if (aa >= 0) d = MathF.Min(d, dist[aa] + Diag); }
                int b = link[i * 4 + 1];
                if (b >= 0) { d = MathF.Min(d, dist[b] + 1f); int bb = link[b * 4 + 0]; if (bb >= 0) d = MathF.Min(d, dist[bb] + Diag); }
                dist[i] = d;
            }
            for (int i = 0; i < n; i++) keep[i] = ground[i] && dist[i] >= radiusCells - 1e-3f;
        }
        cells.Keep = keep;
    }

    /// <summary>Numbers the connected patches of kept cells and drops those smaller than the least region area.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FindRegions(Grid grid, Cells cells, NavMeshBuildSettings s)
    {
        int n = cells.Count;
        var keep = cells.Keep;
        var link = cells.Link;
        var region = new int[n];
        Array.Fill(region, -1);
        var stack = new int[Math.Max(1, n)];
        var regionSizes = new List<int>();
        for (int i = 0; i < n; i++)
        {
            if (!keep[i] || region[i] >= 0) continue;
            int id = regionSizes.Count, size = 0;
            region[i] = id;
            int top = 0;
            stack[top++] = i;
            while (top > 0)
            {
                int v = stack[--top];
                size++;
                for (int d = 0; d < 4; d++)
                {
                    int t = link[v * 4 + d];
                    if (t >= 0 && keep[t] && region[t] < 0) { region[t] = id; stack[top++] = t; }
                }
            }
            regionSizes.Add(size);
        }
        var regionRemap = new int[regionSizes.Count];
        int regionCount = 0;
        float cellArea = grid.Cell * grid.Cell;
        for (int r = 0; r < regionSizes.Count; r++)
            regionRemap[r] = regionSizes[r] * cellArea >= s.MinRegionArea ? regionCount++ : -1;
        for (int i = 0; i < n; i++)
        {
            if (region[i] < 0) continue;
            region[i] = regionRemap[region[i]];
            if (region[i] < 0) keep[i] = false;
        }
        cells.Region = region;
        cells.RegionCount = regionCount;
    }

    /// <summary>
    /// Covers the kept cells with rectangles of cells on one surface plane each, no side longer than the
    /// largest polygon: each grows from its first free cell along +X, then row by row along +Z.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void MergeRectangles(Grid grid, Cells cells, NavMeshBuildSettings s)
    {
        int n = cells.Count;
        var spans = cells.Spans;
        var mergedStart = cells.ColumnStart;
        var keep = cells.Keep;
        var link = cells.Link;
        var region = cells.Region;
        var rectOf = new int[n];
        Array.Fill(rectOf, -1);
        var rects = cells.Rects;
        var rectCells = cells.RectCells;
        int cols = grid.W * grid.H;
        int maxCells = Math.Max(1, (int)(s.MaxPolygonSize / grid.Cell));
        for (int c = 0; c < cols; c++)
        {
            for (int i = mergedStart[c]; i < mergedStart[c + 1]; i++)
            {
                if (!keep[i] || rectOf[i] >= 0) continue;
                int plane = spans[i].Plane;
                bool Free(int t) => t >= 0 && keep[t] && rectOf[t] < 0 && spans[t].Plane == plane;

                int first = rectCells.Count;
                rectCells.Add(i);
                int w = 1;
                for (int cur = i; w < maxCells; w++)
                {
                    int nx = link[cur * 4 + 2];
                    if (!Free(nx)) break;
                    rectCells.Add(nx);
                    cur = nx;
                }
                int h = 1;
                while (h < maxCells)
                {
                    int rowStart = first + (h - 1) * w;
                    bool ok = true;
                    for (int k = 0; k < w && ok; k++)
                    {
                        int up = link[rectCells[rowStart + k] * 4 + 1];
                        if (!Free(up)) ok = false;
                        else if (k > 0 && link[rectCells[rectCells.Count - 1] * 4 + 2] != up) ok = false;
                        if (ok) rectCells.Add(up);
                    }
                    if (!ok)
                    {
                        rectCells.RemoveRange(first + h * w, rectCells.Count - (first + h * w));
                        break;
                    }
                    h++;
                }
                int id = rects.Count;
                for (int k = first; k < first + w * h; k++) rectOf[rectCells[k]] = id;
                rects.Add(new Rect(c % grid.W, c / grid.W, w, h, plane, region[i], first));
            }
        }
        cells.RectOf = rectOf;
    }

    /// <summary>
    /// One four-sided polygon per rectangle, its corners on its surface plane and shared with the
    /// rectangles that meet it there, and a link for every stretch of side it shares with another.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static NavMesh BuildPolygons(Grid grid, Cells cells, NavMeshBuildSettings s)
    {
        var rects = cells.Rects;
        var rectCells = cells.RectCells;
        var rectOf = cells.RectOf;
        var keep = cells.Keep;
        var link = cells.Link;
        var verts = new List<Vector3>();
        var vertIds = new Dictionary<long, int>();
        var polyVerts = new int[rects.Count * 4];
        var polys = new NavMesh.Poly[rects.Count];
        var links = new List<NavMesh.Link>();
        for (int r = 0; r < rects.Count; r++)
        {
            var (x0, z0, w, h, plane, reg, firstCell) = rects[r];
            var pl = grid.Planes[plane];
            int gx0 = x0, gx1 = x0 + w, gz0 = z0, gz1 = z0 + h;
            polyVerts[r * 4 + 0] = Vertex(gx0, gz0);
            polyVerts[r * 4 + 1] = Vertex(gx1, gz0);
            polyVerts[r * 4 + 2] = Vertex(gx1, gz1);
            polyVerts[r * 4 + 3] = Vertex(gx0, gz1);
            float minY = float.MaxValue, maxY = float.MinValue;
            var centre = Vector3.Zero;
            for (int k = 0; k < 4; k++)
            {
                var v = verts[polyVerts[r * 4 + k]];
                minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
                centre += v * 0.25f;
            }
            int firstLink = links.Count;
            // -X and +X sides run along Z; -Z and +Z sides run along X.
            AddSideLinks(r, firstCell, w, h, dir: 0, fixedLine: gx0, alongZ: true);
            AddSideLinks(r, firstCell, w, h, dir: 2, fixedLine: gx1, alongZ: true);
            AddSideLinks(r, firstCell, w, h, dir: 3, fixedLine: gz0, alongZ: false);
            AddSideLinks(r, firstCell, w, h, dir: 1, fixedLine: gz1, alongZ: false);
            polys[r] = new NavMesh.Poly
            {
                FirstVert = r * 4, VertCount = 4,
                FirstLink = firstLink, LinkCount = links.Count - firstLink,
                Plane = pl,
                MinX = grid.OriginX + gx0 * grid.Cell, MaxX = grid.OriginX + gx1 * grid.Cell,
                MinZ = grid.OriginZ + gz0 * grid.Cell, MaxZ = grid.OriginZ + gz1 * grid.Cell,
                MinY = minY, MaxY = maxY,
                Region = reg,
                Centre = centre,
            };

            int Vertex(int gx, int gz)
            {
                float x = grid.OriginX + gx * grid.Cell, z = grid.OriginZ + gz * grid.Cell;
                float y = (pl.W - pl.X * x - pl.Z * z) / pl.Y;
                // Grid corner and height in millimetres.
                long key = ((long)(gz * (grid.W + 1) + gx) << 32) | (uint)(int)MathF.Round(y * 1000f);
                if (!vertIds.TryGetValue(key, out int id))
                {
                    id = verts.Count;
                    verts.Add(new Vector3(x, y, z));
                    vertIds[key] = id;
                }
                return id;
            }
        }

        return new NavMesh(verts.ToArray(), polyVerts, polys, links.ToArray(), s, cells.RegionCount);

        // Walks one side of a rectangle cell by cell and records each run of cells whose neighbour
        // across the side belongs to the same other rectangle as one shared stretch.
        void AddSideLinks(int r, int firstCell, int w, int h, int dir, int fixedLine, bool alongZ)
        {
            int count = alongZ ? h : w;
            int runTo = -1, runStart = 0;
            for (int k = 0; k <= count; k++)
            {
                int other = -1;
                if (k < count)
                {
                    int cell = alongZ
                        ? rectCells[firstCell + k * w + (dir == 0 ? 0 : w - 1)]
                        : rectCells[firstCell + (dir == 3 ? 0 : h - 1) * w + k];
                    int t = link[cell * 4 + dir];
                    other = t >= 0 && keep[t] ? rectOf[t] : -1;
                }
                if (other == runTo) continue;
                if (runTo >= 0)
                {
                    var (ox, oz) = alongZ ? (0, rects[r].Z0) : (rects[r].X0, 0);
                    float f = (alongZ ? grid.OriginX : grid.OriginZ) + fixedLine * grid.Cell;
                    float a = (alongZ ? grid.OriginZ + (oz + runStart) * grid.Cell : grid.OriginX + (ox + runStart) * grid.Cell);
                    float b = a + (k - runStart) * grid.Cell;
                    links.Add(new NavMesh.Link
                    {
                        To = runTo,
                        A = alongZ ? new Vector2(f, a) : new Vector2(a, f),
                        B = alongZ ? new Vector2(f, b) : new Vector2(b, f),
                    });
                }
                runTo = other;
                runStart = k;
            }
        }
    }

    private static NavMesh Empty(NavMeshBuildSettings s) =>
        new(Array.Empty<Vector3>(), Array.Empty<int>(), Array.Empty<NavMesh.Poly>(), Array.Empty<NavMesh.Link>(), s, 0);

    private static Grid? MakeGrid(NavMeshBuildInput input, NavMeshBuildSettings s)
    {
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        void Include(Vector3 p)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        Span<Vector3> corners = stackalloc Vector3[8];
        foreach (var b in input.Boxes)
        {
            BoxCorners(b, corners);
            foreach (var p in corners) Include(p);
        }
        foreach (var t in input.Triangles) { Include(t.A); Include(t.B); Include(t.C); }
        if (minX > maxX) return null;
        float cell = s.CellSize;
        var g = new Grid { Cell = cell };
        // Cells line up with whole multiples of the cell size, so box faces authored on that grid fall on cell edges.
        g.OriginX = MathF.Floor(minX / cell) * cell - cell;
        g.OriginZ = MathF.Floor(minZ / cell) * cell - cell;
        long w = (long)MathF.Ceiling((maxX - g.OriginX) / cell) + 1;
        long h = (long)MathF.Ceiling((maxZ - g.OriginZ) / cell) + 1;
        if (w * h > MaxColumns)
            throw new ArgumentException($"navigation grid of {w} × {h} cells is too large; raise the cell size ({cell}) or shrink the stage");
        g.W = (int)w;
        g.H = (int)h;
        return g;
    }

    private static void BoxCorners(in InputBox b, Span<Vector3> into)
    {
        int k = 0;
        for (int i = -1; i <= 1; i += 2)
            for (int j = -1; j <= 1; j += 2)
                for (int l = -1; l <= 1; l += 2)
                    into[k++] = b.Centre + b.AxisX * i + b.AxisY * j + b.AxisZ * l;
    }

    private static void CellRange(Grid g, float min, float max, float origin, int limit, out int a, out int b)
    {
        // A shape that only touches a cell's edge does not occupy it.
        const float Inset = 1e-4f;
        a = Math.Max(0, (int)MathF.Floor((min + Inset - origin) / g.Cell));
        b = Math.Min(limit - 1, (int)MathF.Floor((max - Inset - origin) / g.Cell));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RasteriseBox(Grid g, in InputBox box, float cosMax)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        BoxCorners(box, corners);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var p in corners)
        {
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z); maxZ = MathF.Max(maxZ, p.Z);
        }
        CellRange(g, minX, maxX, g.OriginX, g.W, out int x0, out int x1);
        CellRange(g, minZ, maxZ, g.OriginZ, g.H, out int z0, out int z1);
        if (x0 > x1 || z0 > z1) return;

        var ax = box.AxisX; var ay = box.AxisY; var az = box.AxisZ;
        const float Flat = 1e-5f;
        bool upright = MathF.Abs(ay.X) + MathF.Abs(ay.Z) <= Flat * ay.Length() && MathF.Abs(ax.Y) <= Flat * ax.Length() && MathF.Abs(az.Y) <= Flat * az.Length();
        if (upright)
        {
            float top = box.Centre.Y + MathF.Abs(ay.Y), bottom = box.Centre.Y - MathF.Abs(ay.Y);
            int plane = g.LevelPlane(top);
            byte kind = box.Obstacle ? Obstacle : Walkable;
            bool aligned = (MathF.Abs(ax.Z) <= Flat * ax.Length() && MathF.Abs(az.X) <= Flat * az.Length())
                || (MathF.Abs(ax.X) <= Flat * ax.Length() && MathF.Abs(az.Z) <= Flat * az.Length());
            var c2 = new Vector2(box.Centre.X, box.Centre.Z);
            var u = new Vector2(ax.X, ax.Z);
            var v = new Vector2(az.X, az.Z);
            float half = g.Cell * 0.5f - 1e-4f;
            float ul = u.Length(), vl = v.Length();
            var un = u / ul; var vn = v / vl;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                {
                    var q = new Vector2(g.OriginX + (x + 0.5f) * g.Cell, g.OriginZ + (z + 0.5f) * g.Cell);
                    bool centre;
                    if (aligned) centre = q.X >= minX && q.X <= maxX && q.Y >= minZ && q.Y <= maxZ;
                    else
                    {
                        if (!RectOverlapsSquare(c2, u, v, q, half)) continue;
                        var d = q - c2;
                        centre = MathF.Abs(Vector2.Dot(d, un)) <= ul && MathF.Abs(Vector2.Dot(d, vn)) <= vl;
                    }
                    g.Raw.Add(new RawSpan { Col = z * g.W + x, Min = bottom, Max = top, Plane = plane, Kind = kind, Centre = centre });
                }
            return;
        }

        // A tilted box (a ramp): clip each face to each cell's column; the y extent of the faces'
        // pieces is the y extent of the solid in that column, and the highest piece is its top.
        Span<Vector3> face = stackalloc Vector3[4];
        Span<Vector3> faceNormal = stackalloc Vector3[6];
        Span<Vector4> faces = stackalloc Vector4[6];
        Span<Vector3> faceCorners = stackalloc Vector3[24];
        for (int f = 0; f < 6; f++)
        {
            int axis = f >> 1;
            float sign = (f & 1) == 0 ? -1f : 1f;
            var a = axis == 0 ? ax : axis == 1 ? ay : az;
            var p = axis == 0 ? ay : axis == 1 ? az : ax;
            var q = axis == 0 ? az : axis == 1 ? ax : ay;
            var centre = box.Centre + a * sign;
            var nrm = Vector3.Normalize(Vector3.Cross(p, q));
            if (Vector3.Dot(nrm, a * sign) < 0f) nrm = -nrm;
            faceNormal[f] = nrm;
            faces[f] = new Vector4(nrm, Vector3.Dot(nrm, centre));
            faceCorners[f * 4 + 0] = centre - p - q;
            faceCorners[f * 4 + 1] = centre + p - q;
            faceCorners[f * 4 + 2] = centre + p + q;
            faceCorners[f * 4 + 3] = centre - p + q;
        }
        Span<int> facePlane = stackalloc int[6];
        Span<byte> faceKind = stackalloc byte[6];
        for (int f = 0; f < 6; f++)
        {
            bool walk = faceNormal[f].Y >= cosMax && !box.Obstacle;
            faceKind[f] = box.Obstacle ? Obstacle : walk ? Walkable : Solid;
            facePlane[f] = walk ? g.Plane(faceNormal[f], faces[f].W) : -1;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float lo = float.MaxValue, hi = float.MinValue;
                int topFace = -1;
                for (int f = 0; f < 6; f++)
                {
                    for (int k = 0; k < 4; k++) face[k] = faceCorners[f * 4 + k];
                    if (!ClipToCell(g, face, x, z, out float fmin, out float fmax)) continue;
                    lo = MathF.Min(lo, fmin);
                    if (topFace < 0 || fmax > hi + TopTie || (fmax >= hi - TopTie && faceKind[f] == Walkable && faceKind[topFace] != Walkable))
                    {
                        topFace = f;
                        hi = MathF.Max(hi, fmax);
                    }
                }
                if (topFace < 0) continue;
                int plane = facePlane[topFace] >= 0 ? facePlane[topFace] : g.LevelPlane(hi);
                var q = new Vector2(g.OriginX + (x + 0.5f) * g.Cell, g.OriginZ + (z + 0.5f) * g.Cell);
                // A convex solid stands over a point exactly when one of its faces does.
                bool centre = false;
                for (int f = 0; f < 6 && !centre; f++) centre = InsideXZ(faceCorners.Slice(f * 4, 4), q);
                g.Raw.Add(new RawSpan { Col = z * g.W + x, Min = lo, Max = hi, Plane = plane, Kind = faceKind[topFace], Centre = centre });
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void RasteriseTriangle(Grid g, in InputTriangle t, float cosMax)
    {
        float minX = MathF.Min(t.A.X, MathF.Min(t.B.X, t.C.X)), maxX = MathF.Max(t.A.X, MathF.Max(t.B.X, t.C.X));
        float minZ = MathF.Min(t.A.Z, MathF.Min(t.B.Z, t.C.Z)), maxZ = MathF.Max(t.A.Z, MathF.Max(t.B.Z, t.C.Z));
        CellRange(g, minX, maxX, g.OriginX, g.W, out int x0, out int x1);
        CellRange(g, minZ, maxZ, g.OriginZ, g.H, out int z0, out int z1);
        var nrm = Vector3.Normalize(Vector3.Cross(t.B - t.A, t.C - t.A));
        if (nrm.Y < 0f) nrm = -nrm;
        bool walk = nrm.Y >= cosMax && !t.Obstacle;
        byte kind = t.Obstacle ? Obstacle : walk ? Walkable : Solid;
        int plane = walk ? g.Plane(nrm, Vector3.Dot(nrm, t.A)) : -1;
        Span<Vector3> poly = stackalloc Vector3[3];
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                poly[0] = t.A; poly[1] = t.B; poly[2] = t.C;
                if (!ClipToCell(g, poly, x, z, out float lo, out float hi)) continue;
                var q = new Vector2(g.OriginX + (x + 0.5f) * g.Cell, g.OriginZ + (z + 0.5f) * g.Cell);
                poly[0] = t.A; poly[1] = t.B; poly[2] = t.C;
                g.Raw.Add(new RawSpan { Col = z * g.W + x, Min = lo, Max = hi, Plane = plane >= 0 ? plane : g.LevelPlane(hi), Kind = kind, Centre = InsideXZ(poly, q) });
            }
    }

    /// <summary>Clips a convex polygon to the column of cell (x, z) and reports the height range of what is left.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static bool ClipToCell(Grid g, ReadOnlySpan<Vector3> polygon, int x, int z, out float min, out float max)
    {
        const float Inset = 1e-4f;
        float x0 = g.OriginX + x * g.Cell + Inset, x1 = g.OriginX + (x + 1) * g.Cell - Inset;
        float z0 = g.OriginZ + z * g.Cell + Inset, z1 = g.OriginZ + (z + 1) * g.Cell - Inset;
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        polygon.CopyTo(a);
        int n = polygon.Length;
        n = ClipAxis(a, n, b, 0, x0, true);
        n = ClipAxis(b, n, a, 0, x1, false);
        n = ClipAxis(a, n, b, 2, z0, true);
        n = ClipAxis(b, n, a, 2, z1, false);
        min = float.MaxValue; max = float.MinValue;
        for (int i = 0; i < n; i++) { min = MathF.Min(min, a[i].Y); max = MathF.Max(max, a[i].Y); }
        return n > 0;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int ClipAxis(ReadOnlySpan<Vector3> src, int n, Span<Vector3> dst, int axis, float bound, bool keepAbove)
    {
        int m = 0;
        for (int i = 0; i < n; i++)
        {
            var p = src[i];
            var q = src[(i + 1) % n];
            float dp = (axis == 0 ? p.X : p.Z) - bound, dq = (axis == 0 ? q.X : q.Z) - bound;
            if (!keepAbove) { dp = -dp; dq = -dq; }
            if (dp >= 0f) dst[m++] = p;
            if ((dp >= 0f) != (dq >= 0f)) dst[m++] = p + (q - p) * (dp / (dp - dq));
        }
        return m;
    }

    /// <summary>Whether the ground-plane shadow of a convex polygon (either winding) holds point q; false for an edge-on polygon.</summary>
    private static bool InsideXZ(ReadOnlySpan<Vector3> polygon, Vector2 q)
    {
        int sign = 0;
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            float cross = (b.X - a.X) * (q.Y - a.Z) - (b.Z - a.Z) * (q.X - a.X);
            if (MathF.Abs(cross) < 1e-9f) continue;
            int sg = cross > 0f ? 1 : -1;
            if (sign == 0) sign = sg;
            else if (sg != sign) return false;
        }
        return sign != 0;
    }

    /// <summary>Separating-axis test of a turned rectangle (centre, half-side vectors u, v) against an axis-aligned square.</summary>
    private static bool RectOverlapsSquare(Vector2 c, Vector2 u, Vector2 v, Vector2 q, float half)
    {
        var d = q - c;
        if (MathF.Abs(d.X) > MathF.Abs(u.X) + MathF.Abs(v.X) + half) return false;
        if (MathF.Abs(d.Y) > MathF.Abs(u.Y) + MathF.Abs(v.Y) + half) return false;
        float ul = u.Length(), vl = v.Length();
        var un = u / ul; var vn = v / vl;
        if (MathF.Abs(Vector2.Dot(d, un)) > ul + half * (MathF.Abs(un.X) + MathF.Abs(un.Y))) return false;
        if (MathF.Abs(Vector2.Dot(d, vn)) > vl + half * (MathF.Abs(vn.X) + MathF.Abs(vn.Y))) return false;
        return true;
    }
}
