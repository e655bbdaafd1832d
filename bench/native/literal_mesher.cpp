// The greedy mesher written out literally, step by step as the algorithm is described, for timing
// side by side with the game's safe builder: one thread, the safe job's order (axes x, y, z), output
// straight into growable vertex, index, texture-coordinate and colour lists. Nothing is optimised
// beyond what the compiler does at -O2.
//
//   literal_mesher FILE.vox [REPEAT]
//
// Reads the first model of a .vox file (SIZE, XYZI and RGBA chunks; colour index k takes palette
// entry k - 1) into a grid of cells whose colour channels are byte / 255 with alpha 1, meshes it
// REPEAT times (default 5; the output lists and the input buffer are kept, emptied, between repeats)
// and prints one JSON object: quads, vertices, indices, the digest of the vertices (SHA-256 over x, y,
// z, r, g, b, a of every vertex as little-endian singles, the digest voxtool mesh prints) and the
// fastest build in milliseconds, from the grid to the filled lists.
#include <chrono>
#include <cmath>
#include <cstdint>
#include <cstdio>
#include <cstring>
#include <fstream>
#include <iterator>
#include <string>
#include <vector>

struct Color { float r, g, b, a; };
struct Vec3 { float x, y, z; };
struct Vec2 { float x, y; };
struct Voxel { Color color; bool active; };
struct TempBlock { Color color; int active; int normal; };

static bool Same(const TempBlock& a, const TempBlock& b)
{
    float dr = a.color.r - b.color.r, dg = a.color.g - b.color.g, db = a.color.b - b.color.b, da = a.color.a - b.color.a;
    return a.normal == b.normal && dr * dr + dg * dg + db * db + da * da < 9.9999994e-11f;
}

struct Output
{
    std::vector<Vec3> vertices;
    std::vector<int> triangles;
    std::vector<Vec2> uvs;
    std::vector<Color> colors;
};

struct SafeJob
{
    const std::vector<TempBlock>* blocks;
    int size[3];
    Output* out;

    TempBlock GetBlock(const int p[3]) const { return (*blocks)[p[0] + size[0] * (p[1] + size[1] * p[2])]; }

    void AddToMesh(Vec3 bottomLeft, Vec3 topLeft, Vec3 topRight, Vec3 bottomRight, const TempBlock& mask)
    {
        int v = (int)out->vertices.size(), s = mask.normal;
        out->triangles.push_back(v);
        out->triangles.push_back(v - s + 2);
        out->triangles.push_back(v + s + 2);
        out->triangles.push_back(v + 3);
        out->triangles.push_back(v + s + 1);
        out->triangles.push_back(v - s + 1);
        out->vertices.push_back(bottomLeft);
        out->vertices.push_back(bottomRight);
        out->vertices.push_back(topLeft);
        out->vertices.push_back(topRight);
        for (int k = 0; k < 4; k++) out->colors.push_back(mask.color);
        out->uvs.push_back({0, 0});
        out->uvs.push_back({0, 1});
        out->uvs.push_back({1, 0});
        out->uvs.push_back({1, 1});
    }

    void Execute()
    {
        for (int d = 0; d < 3; d++)
        {
            int u = (d + 1) % 3, v = (d + 2) % 3;
            std::vector<TempBlock> mask((size_t)size[u] * size[v], TempBlock{});
            int p[3] = {0, 0, 0}, q[3] = {0, 0, 0};
            q[d] = 1;
            p[d] = -1;
            const TempBlock empty{};
            while (p[d] < size[d])
            {
                int n = 0;
                for (p[v] = 0; p[v] < size[v]; p[v]++)
                    for (p[u] = 0; p[u] < size[u]; p[u]++)
                    {
                        TempBlock a = p[d] >= 0 ? GetBlock(p) : empty;
                        int pq[3] = {p[0] + q[0], p[1] + q[1], p[2] + q[2]};
                        TempBlock b = p[d] < size[d] - 1 ? GetBlock(pq) : empty;
                        if (a.active == b.active) mask[n] = TempBlock{};
                        else if (a.active == 1) mask[n] = TempBlock{a.color, 0, -1};
                        else mask[n] = TempBlock{b.color, 0, 1};
                        n++;
                    }
                p[d]++;
                n = 0;
                for (int j = 0; j < size[v]; j++)
                    for (int i = 0; i < size[u];)
                    {
                        if (mask[n].normal == 0) { i++; n++; continue; }
                        int w = 1;
                        while (i + w < size[u] && Same(mask[n + w], mask[n])) w++;
                        int h = 1;
                        bool done = false;
                        while (j + h < size[v])
                        {
                            for (int k = 0; k < w; k++)
                                if (!Same(mask[n + k + h * size[u]], mask[n])) { done = true; break; }
                            if (done) break;
                            h++;
                        }
                        p[u] = i;
                        p[v] = j;
                        float du[3] = {0, 0, 0}, dv[3] = {0, 0, 0};
                        du[u] = (float)w;
                        dv[v] = (float)h;
                        Vec3 bl{p[0] - 0.5f, p[1] - 0.5f, p[2] - 0.5f};
                        Vec3 tl{bl.x + du[0], bl.y + du[1], bl.z + du[2]};
                        Vec3 tr{bl.x + du[0] + dv[0], bl.y + du[1] + dv[1], bl.z + du[2] + dv[2]};
                        Vec3 br{bl.x + dv[0], bl.y + dv[1], bl.z + dv[2]};
                        AddToMesh(bl, tl, tr, br, mask[n]);
                        for (int l = 0; l < h; l++)
                            for (int k = 0; k < w; k++) mask[n + k + l * size[u]] = TempBlock{};
                        i += w;
                        n += w;
                    }
            }
        }
    }
};

// CullVoxels: solid cells become (colour, active 1, normal 0), empty ones all 0.
static void CullVoxels(const std::vector<Voxel>& grid, std::vector<TempBlock>& blocks)
{
    blocks.assign(grid.size(), TempBlock{});
    for (size_t i = 0; i < grid.size(); i++)
        if (grid[i].active) blocks[i] = TempBlock{grid[i].color, 1, 0};
}

// SHA-256, its constants worked out from the primes as the standard defines them.
struct Sha256
{
    uint32_t h[8], k[64];
    std::vector<uint8_t> pending;
    uint64_t length = 0;

    Sha256()
    {
        int primes[64], found = 0;
        for (int c = 2; found < 64; c++)
        {
            bool prime = true;
            for (int f = 2; f * f <= c; f++) if (c % f == 0) { prime = false; break; }
            if (prime) primes[found++] = c;
        }
        for (int i = 0; i < 8; i++) h[i] = Fraction(std::sqrt((long double)primes[i]));
        for (int i = 0; i < 64; i++) k[i] = Fraction(std::cbrt((long double)primes[i]));
    }

    static uint32_t Fraction(long double x) { return (uint32_t)(uint64_t)((x - std::floor(x)) * 4294967296.0L); }
    static uint32_t Rotr(uint32_t x, int n) { return (x >> n) | (x << (32 - n)); }

    void Block(const uint8_t* m)
    {
        uint32_t w[64];
        for (int i = 0; i < 16; i++) w[i] = (uint32_t)m[4 * i] << 24 | (uint32_t)m[4 * i + 1] << 16 | (uint32_t)m[4 * i + 2] << 8 | m[4 * i + 3];
        for (int i = 16; i < 64; i++)
        {
            uint32_t s0 = Rotr(w[i - 15], 7) ^ Rotr(w[i - 15], 18) ^ (w[i - 15] >> 3);
            uint32_t s1 = Rotr(w[i - 2], 17) ^ Rotr(w[i - 2], 19) ^ (w[i - 2] >> 10);
            w[i] = w[i - 16] + s0 + w[i - 7] + s1;
        }
        uint32_t a = h[0], b = h[1], c = h[2], d = h[3], e = h[4], f = h[5], g = h[6], hh = h[7];
        for (int i = 0; i < 64; i++)
        {
            uint32_t t1 = hh + (Rotr(e, 6) ^ Rotr(e, 11) ^ Rotr(e, 25)) + ((e & f) ^ (~e & g)) + k[i] + w[i];
            uint32_t t2 = (Rotr(a, 2) ^ Rotr(a, 13) ^ Rotr(a, 22)) + ((a & b) ^ (a & c) ^ (b & c));
            hh = g; g = f; f = e; e = d + t1; d = c; c = b; b = a; a = t1 + t2;
        }
        h[0] += a; h[1] += b; h[2] += c; h[3] += d; h[4] += e; h[5] += f; h[6] += g; h[7] += hh;
    }

    void Add(const void* data, size_t n)
    {
        const uint8_t* bytes = (const uint8_t*)data;
        length += n;
        pending.insert(pending.end(), bytes, bytes + n);
        if (pending.size() >= (1u << 16))
        {
            size_t whole = pending.size() / 64 * 64;
            for (size_t at = 0; at < whole; at += 64) Block(pending.data() + at);
            pending.erase(pending.begin(), pending.begin() + whole);
        }
    }

    std::string Hex()
    {
        uint64_t bits = length * 8;
        pending.push_back(0x80);
        while (pending.size() % 64 != 56) pending.push_back(0);
        for (int i = 7; i >= 0; i--) pending.push_back((uint8_t)(bits >> (8 * i)));
        for (size_t at = 0; at < pending.size(); at += 64) Block(pending.data() + at);
        char text[65];
        for (int i = 0; i < 8; i++) std::snprintf(text + 8 * i, 9, "%08x", h[i]);
        return std::string(text, 64);
    }
};

static uint32_t ReadInt(const std::vector<uint8_t>& b, size_t at)
{
    return (uint32_t)b[at] | (uint32_t)b[at + 1] << 8 | (uint32_t)b[at + 2] << 16 | (uint32_t)b[at + 3] << 24;
}

int main(int argc, char** argv)
{
    if (argc < 2) { std::fprintf(stderr, "usage: literal_mesher FILE.vox [REPEAT]\n"); return 2; }
    int repeat = argc > 2 ? std::atoi(argv[2]) : 5;
    std::ifstream file(argv[1], std::ios::binary);
    std::vector<uint8_t> bytes((std::istreambuf_iterator<char>(file)), std::istreambuf_iterator<char>());
    if (bytes.size() < 20 || std::memcmp(bytes.data(), "VOX ", 4) != 0 || repeat < 1)
    {
        std::fprintf(stderr, "%s: not a .vox file\n", argv[1]);
        return 1;
    }

    // MAIN's children: the first SIZE and XYZI, and the palette.
    int size[3] = {0, 0, 0};
    size_t voxelsAt = 0, voxelCount = 0;
    uint8_t palette[256][4];
    bool havePalette = false, haveSize = false;
    size_t end = 20 + ReadInt(bytes, 16);
    for (size_t at = 20; at + 12 <= end && at + 12 <= bytes.size();)
    {
        std::string id((const char*)&bytes[at], 4);
        size_t content = ReadInt(bytes, at + 4), children = ReadInt(bytes, at + 8), body = at + 12;
        if (id == "SIZE" && !haveSize)
        {
            for (int d = 0; d < 3; d++) size[d] = (int)ReadInt(bytes, body + 4 * d);
            haveSize = true;
        }
        else if (id == "XYZI" && voxelsAt == 0)
        {
            voxelCount = ReadInt(bytes, body);
            voxelsAt = body + 4;
        }
        else if (id == "RGBA")
        {
            std::memcpy(palette, &bytes[body], 1024);
            havePalette = true;
        }
        at = body + content + children;
    }
    if (!haveSize || !havePalette || voxelsAt + 4 * voxelCount > bytes.size())
    {
        std::fprintf(stderr, "%s: needs a SIZE, an XYZI and an RGBA chunk\n", argv[1]);
        return 1;
    }

    std::vector<Voxel> grid((size_t)size[0] * size[1] * size[2], Voxel{{0, 0, 0, 1}, false});
    for (size_t i = 0; i < voxelCount; i++)
    {
        const uint8_t* v = &bytes[voxelsAt + 4 * i];
        const uint8_t* c = palette[v[3] - 1];
        grid[v[0] + (size_t)size[0] * (v[1] + (size_t)size[1] * v[2])] = Voxel{{c[0] / 255.0f, c[1] / 255.0f, c[2] / 255.0f, 1.0f}, true};
    }

    Output out;
    std::vector<TempBlock> blocks;
    double best = 1e300;
    for (int r = 0; r < repeat; r++)
    {
        out.vertices.clear();
        out.triangles.clear();
        out.uvs.clear();
        out.colors.clear();
        auto start = std::chrono::steady_clock::now();
        CullVoxels(grid, blocks);
        SafeJob job{&blocks, {size[0], size[1], size[2]}, &out};
        job.Execute();
        double ms = std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - start).count();
        if (ms < best) best = ms;
    }

    Sha256 digest;
    for (size_t i = 0; i < out.vertices.size(); i++)
    {
        float values[7] = {out.vertices[i].x, out.vertices[i].y, out.vertices[i].z,
                           out.colors[i].r, out.colors[i].g, out.colors[i].b, out.colors[i].a};
        digest.Add(values, sizeof values);
    }
    std::printf("{\"quads\":%zu,\"vertices\":%zu,\"indices\":%zu,\"digest\":\"%s\",\"ms\":%.4f}\n",
                out.vertices.size() / 4, out.vertices.size(), out.triangles.size(), digest.Hex().c_str(), best);
    return 0;
}
