// The engine's navigation shim: a flat C interface over Recast (baking) and Detour (queries) for one-tile meshes.
// Every function reports failure through its return value; none throws or aborts on bad input.
#include <Recast.h>
#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <cfloat>
#include <cmath>
#include <cstdint>
#include <cstdio>
#include <cstring>
#include <new>
#include <vector>

#define KN_EXPORT extern "C" __attribute__((visibility("default")))

struct kn_bake_settings
{
    float cellSize, cellHeight;
    float agentRadius, agentHeight, agentMaxSlope, agentMaxClimb;
};

// Recast's intermediate stages, freed together however far a bake got.
struct BakeStages
{
    rcHeightfield* solid = rcAllocHeightfield();
    rcCompactHeightfield* compact = rcAllocCompactHeightfield();
    rcContourSet* contours = rcAllocContourSet();
    rcPolyMesh* polys = rcAllocPolyMesh();
    rcPolyMeshDetail* detail = rcAllocPolyMeshDetail();
    ~BakeStages()
    {
        rcFreeHeightField(solid);
        rcFreeCompactHeightfield(compact);
        rcFreeContourSet(contours);
        rcFreePolyMesh(polys);
        rcFreePolyMeshDetail(detail);
    }
};

static int fail(char* error, int capacity, const char* message)
{
    if (error && capacity > 0) snprintf(error, capacity, "%s", message);
    return 0;
}

// Bakes walkable triangles into Detour tile data; *outData is freed with kn_free_data.
KN_EXPORT int kn_bake(const float* verts, int vertCount, const int* tris, int triCount, const kn_bake_settings* s,
                      unsigned char** outData, int* outSize, char* error, int errorCapacity)
{
    *outData = nullptr;
    *outSize = 0;
    if (vertCount < 3 || triCount < 1) return fail(error, errorCapacity, "no triangles to bake");
    for (int i = 0; i < triCount * 3; i++)
        if (tris[i] < 0 || tris[i] >= vertCount) return fail(error, errorCapacity, "a triangle index is out of range");

    rcConfig cfg;
    memset(&cfg, 0, sizeof cfg);
    cfg.cs = s->cellSize;
    cfg.ch = s->cellHeight;
    cfg.walkableSlopeAngle = s->agentMaxSlope;
    cfg.walkableHeight = (int)ceilf(s->agentHeight / cfg.ch);
    cfg.walkableClimb = (int)floorf(s->agentMaxClimb / cfg.ch);
    cfg.walkableRadius = (int)ceilf(s->agentRadius / cfg.cs);
    cfg.maxEdgeLen = (int)(12.0f / cfg.cs);
    cfg.maxSimplificationError = 1.3f;
    cfg.minRegionArea = 8 * 8;
    cfg.mergeRegionArea = 20 * 20;
    cfg.maxVertsPerPoly = DT_VERTS_PER_POLYGON;
    cfg.detailSampleDist = 6.0f * cfg.cs;
    cfg.detailSampleMaxError = cfg.ch;
    rcCalcBounds(verts, vertCount, cfg.bmin, cfg.bmax);
    rcCalcGridSize(cfg.bmin, cfg.bmax, cfg.cs, &cfg.width, &cfg.height);
    if (cfg.width < 1 || cfg.height < 1) return fail(error, errorCapacity, "the geometry covers no ground area");
    if ((int64_t)cfg.width * cfg.height > 4096 * 4096)
        return fail(error, errorCapacity, "the geometry's extent does not fit one tile at this cell size");

    rcContext ctx(false);
    BakeStages st;
    std::vector<unsigned char> areas(triCount, 0);
    rcMarkWalkableTriangles(&ctx, cfg.walkableSlopeAngle, verts, vertCount, tris, triCount, areas.data());
    if (!rcCreateHeightfield(&ctx, *st.solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch) ||
        !rcRasterizeTriangles(&ctx, verts, vertCount, tris, areas.data(), triCount, *st.solid, cfg.walkableClimb))
        return fail(error, errorCapacity, "rasterising the triangles failed");
    rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *st.solid);
    rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *st.solid);
    rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *st.solid);
    if (!rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *st.solid, *st.compact) ||
        !rcErodeWalkableArea(&ctx, cfg.walkableRadius, *st.compact) ||
        !rcBuildDistanceField(&ctx, *st.compact) ||
        !rcBuildRegions(&ctx, *st.compact, 0, cfg.minRegionArea, cfg.mergeRegionArea) ||
        !rcBuildContours(&ctx, *st.compact, cfg.maxSimplificationError, cfg.maxEdgeLen, *st.contours) ||
        !rcBuildPolyMesh(&ctx, *st.contours, cfg.maxVertsPerPoly, *st.polys) ||
        !rcBuildPolyMeshDetail(&ctx, *st.polys, *st.compact, cfg.detailSampleDist, cfg.detailSampleMaxError, *st.detail))
        return fail(error, errorCapacity, "building the walkable surface failed");
    if (st.polys->npolys == 0) return fail(error, errorCapacity, "no walkable surface is left for this agent");

    // Every walkable polygon is area 0, which the query filter selects with flag bit 0 (area mask 1).
    for (int i = 0; i < st.polys->npolys; i++)
    {
        st.polys->areas[i] = 0;
        st.polys->flags[i] = 1;
    }
    dtNavMeshCreateParams p;
    memset(&p, 0, sizeof p);
    p.verts = st.polys->verts;
    p.vertCount = st.polys->nverts;
    p.polys = st.polys->polys;
    p.polyFlags = st.polys->flags;
    p.polyAreas = st.polys->areas;
    p.polyCount = st.polys->npolys;
    p.nvp = st.polys->nvp;
    p.detailMeshes = st.detail->meshes;
    p.detailVerts = st.detail->verts;
    p.detailVertsCount = st.detail->nverts;
    p.detailTris = st.detail->tris;
    p.detailTriCount = st.detail->ntris;
    p.walkableHeight = s->agentHeight;
    p.walkableRadius = s->agentRadius;
    p.walkableClimb = s->agentMaxClimb;
    rcVcopy(p.bmin, st.polys->bmin);
    rcVcopy(p.bmax, st.polys->bmax);
    p.cs = cfg.cs;
    p.ch = cfg.ch;
    p.buildBvTree = true;
    if (!dtCreateNavMeshData(&p, outData, outSize)) return fail(error, errorCapacity, "writing the navigation mesh data failed");
    return 1;
}

KN_EXPORT void kn_free_data(unsigned char* data) { dtFree(data); }

// Detour trusts the counts in a tile's header; check them against the data's size and every index against its
// table before Detour reads anything, so that damaged data is refused instead of read out of bounds.
static bool tile_is_sound(const unsigned char* data, int size)
{
    if (size < (int)sizeof(dtMeshHeader)) return false;
    dtMeshHeader h;
    memcpy(&h, data, sizeof h);
    if (h.magic != DT_NAVMESH_MAGIC || h.version != DT_NAVMESH_VERSION) return false;
    const int counts[] = {h.polyCount, h.vertCount, h.maxLinkCount, h.detailMeshCount, h.detailVertCount,
                          h.detailTriCount, h.bvNodeCount, h.offMeshConCount};
    for (int c : counts)
        if (c < 0 || c > size) return false;
    if (h.detailMeshCount != h.polyCount || h.offMeshConCount != 0) return false;
    const int64_t polysAt = dtAlign4(sizeof(dtMeshHeader)) + dtAlign4(sizeof(float) * 3 * (int64_t)h.vertCount);
    const int64_t detailAt = polysAt + dtAlign4(sizeof(dtPoly) * (int64_t)h.polyCount) + dtAlign4(sizeof(dtLink) * (int64_t)h.maxLinkCount);
    const int64_t detailTrisAt = detailAt + dtAlign4(sizeof(dtPolyDetail) * (int64_t)h.detailMeshCount)
                               + dtAlign4(sizeof(float) * 3 * (int64_t)h.detailVertCount);
    const int64_t total = detailTrisAt + dtAlign4(4 * (int64_t)h.detailTriCount) + dtAlign4(sizeof(dtBVNode) * (int64_t)h.bvNodeCount);
    if (total != size) return false;
    for (int i = 0; i < h.polyCount; i++)
    {
        dtPoly poly;
        memcpy(&poly, data + polysAt + i * sizeof(dtPoly), sizeof poly);
        if (poly.vertCount < 3 || poly.vertCount > DT_VERTS_PER_POLYGON) return false;
        for (int j = 0; j < poly.vertCount; j++)
        {
            if (poly.verts[j] >= h.vertCount) return false;
            if (poly.neis[j] && !(poly.neis[j] & DT_EXT_LINK) && poly.neis[j] > h.polyCount) return false;
        }
        dtPolyDetail d;
        memcpy(&d, data + detailAt + i * sizeof(dtPolyDetail), sizeof d);
        if ((int64_t)d.vertBase + d.vertCount > h.detailVertCount || (int64_t)d.triBase + d.triCount > h.detailTriCount) return false;
        for (int t = 0; t < d.triCount; t++)
            for (int k = 0; k < 3; k++)
                if (data[detailTrisAt + (d.triBase + t) * 4 + k] >= poly.vertCount + d.vertCount) return false;
    }
    return true;
}

struct kn_mesh
{
    dtNavMesh* nav = nullptr;
    dtNavMeshQuery* query = nullptr;
    ~kn_mesh()
    {
        dtFreeNavMeshQuery(query);
        dtFreeNavMesh(nav);
    }
};

KN_EXPORT void kn_destroy(kn_mesh* mesh) { delete mesh; }

// Loads a copy of baked tile data; null when the data is not a sound navigation mesh.
KN_EXPORT kn_mesh* kn_load(const unsigned char* data, int size)
{
    if (!data || !tile_is_sound(data, size)) return nullptr;
    kn_mesh* mesh = new (std::nothrow) kn_mesh;
    if (!mesh) return nullptr;
    unsigned char* copy = (unsigned char*)dtAlloc(size, DT_ALLOC_PERM);
    mesh->nav = dtAllocNavMesh();
    mesh->query = dtAllocNavMeshQuery();
    if (!copy || !mesh->nav || !mesh->query)
    {
        dtFree(copy);
        delete mesh;
        return nullptr;
    }
    memcpy(copy, data, size);
    if (dtStatusFailed(mesh->nav->init(copy, size, DT_TILE_FREE_DATA)))
    {
        dtFree(copy);
        delete mesh;
        return nullptr;
    }
    if (dtStatusFailed(mesh->query->init(mesh->nav, 2048)))
    {
        delete mesh;
        return nullptr;
    }
    return mesh;
}

static dtQueryFilter filter_for(unsigned int areaMask)
{
    dtQueryFilter filter;
    filter.setIncludeFlags((unsigned short)(areaMask & 0xffff));
    filter.setExcludeFlags(0);
    return filter;
}

static const dtMeshHeader* header_of(const kn_mesh* mesh) { return ((const dtNavMesh*)mesh->nav)->getTile(0)->header; }

// The search box an agent standing at a point may be in: its radius across, its height up and down.
static void agent_extents(const kn_mesh* mesh, float* extents)
{
    const dtMeshHeader* h = header_of(mesh);
    extents[0] = extents[2] = dtMax(h->walkableRadius * 2.0f, 0.1f);
    extents[1] = dtMax(h->walkableHeight, 0.1f);
}

static void poly_normal(const kn_mesh* mesh, dtPolyRef ref, float* normal)
{
    const dtMeshTile* tile;
    const dtPoly* poly;
    dtVset(normal, 0, 1, 0);
    if (dtStatusFailed(mesh->nav->getTileAndPolyByRef(ref, &tile, &poly))) return;
    float n[3] = {0, 0, 0};
    for (int i = 0; i < poly->vertCount; i++)
    {
        const float* a = &tile->verts[poly->verts[i] * 3];
        const float* b = &tile->verts[poly->verts[(i + 1) % poly->vertCount] * 3];
        n[0] += (a[1] - b[1]) * (a[2] + b[2]);
        n[1] += (a[2] - b[2]) * (a[0] + b[0]);
        n[2] += (a[0] - b[0]) * (a[1] + b[1]);
    }
    if (dtVlen(n) > 0)
    {
        dtVnormalize(n);
        dtVcopy(normal, n);
    }
}

// The nearest mesh point within maxDistance of position (a sphere); 0 when there is none.
KN_EXPORT int kn_sample(const kn_mesh* mesh, const float* position, float maxDistance, unsigned int areaMask,
                        float* outPosition, float* outNormal)
{
    if (!(maxDistance >= 0)) return 0;
    const float extents[3] = {maxDistance, maxDistance, maxDistance};
    dtQueryFilter filter = filter_for(areaMask);
    dtPolyRef ref = 0;
    float nearest[3];
    if (dtStatusFailed(mesh->query->findNearestPoly(position, extents, &filter, &ref, nearest)) || !ref) return 0;
    if (dtVdist(position, nearest) > maxDistance) return 0;
    dtVcopy(outPosition, nearest);
    poly_normal(mesh, ref, outNormal);
    return 1;
}

// Walks the mesh surface from source towards target. Returns -1 when source is off the mesh, 1 when an edge
// stopped the walk (outPosition is there, outNormal the edge's), 0 when target was reached.
KN_EXPORT int kn_raycast(const kn_mesh* mesh, const float* source, const float* target, unsigned int areaMask,
                         float* outPosition, float* outNormal)
{
    float extents[3];
    agent_extents(mesh, extents);
    dtQueryFilter filter = filter_for(areaMask);
    dtPolyRef start = 0;
    float from[3];
    if (dtStatusFailed(mesh->query->findNearestPoly(source, extents, &filter, &start, from)) || !start) return -1;
    float t = 0;
    dtPolyRef visited[256];
    int visitedCount = 0;
    dtVset(outNormal, 0, 0, 0);
    if (dtStatusFailed(mesh->query->raycast(start, from, target, &filter, &t, outNormal, visited, &visitedCount, 256))) return -1;
    const bool blocked = t <= 1.0f;
    dtVlerp(outPosition, from, target, blocked ? t : 1.0f);
    float height;
    if (visitedCount > 0 && dtStatusSucceed(mesh->query->getPolyHeight(visited[visitedCount - 1], outPosition, &height)))
        outPosition[1] = height;
    if (!blocked) poly_normal(mesh, visitedCount > 0 ? visited[visitedCount - 1] : start, outNormal);
    return blocked ? 1 : 0;
}

// Corner points from source to target. Returns the corner count (0 when either end is off the mesh);
// *partial is 1 when target could not be reached and the path ends at the nearest reachable point.
KN_EXPORT int kn_path(const kn_mesh* mesh, const float* source, const float* target, unsigned int areaMask,
                      float* corners, int maxCorners, int* partial)
{
    float extents[3];
    agent_extents(mesh, extents);
    dtQueryFilter filter = filter_for(areaMask);
    dtPolyRef startRef = 0, endRef = 0;
    float from[3], to[3];
    *partial = 0;
    if (maxCorners < 2) return 0;
    if (dtStatusFailed(mesh->query->findNearestPoly(source, extents, &filter, &startRef, from)) || !startRef) return 0;
    if (dtStatusFailed(mesh->query->findNearestPoly(target, extents, &filter, &endRef, to)) || !endRef) return 0;
    dtPolyRef polys[256];
    int polyCount = 0;
    if (dtStatusFailed(mesh->query->findPath(startRef, endRef, from, to, &filter, polys, &polyCount, 256)) || polyCount == 0) return 0;
    if (polys[polyCount - 1] != endRef)
    {
        *partial = 1;
        mesh->query->closestPointOnPoly(polys[polyCount - 1], to, to, nullptr);
    }
    int count = 0;
    if (dtStatusFailed(mesh->query->findStraightPath(from, to, polys, polyCount, corners, nullptr, nullptr, &count, maxCorners))) return 0;
    return count;
}
