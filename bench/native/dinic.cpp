// A plain maximum flow from zero after every cut, to set the strength index's incremental repair
// beside: Dinic's method over an explicit graph of the grid (a source giving every non-anchor solid
// cell 1, each face between two solid cells carrying at most the strength either way, the anchors
// passing anything on into a sink). What the source still reaches in the residual graph falls.
//
//   g++ -O2 -std=c++17 -o dinic bench/native/dinic.cpp
//   ./dinic FILE.vox STRENGTH CUT...    (CUT: box:x0,y0,z0,x1,y1,z1 or sphere:cx,cy,cz,r, as voxtool's)
//
// Prints {"built": {"falling": [...]}, "cuts": [{"removed": N, "falling": [...]}, ...],
// "remaining": N, "ms": T}: T the time of the flows after the cuts (the cuts' removal excluded).
#include <algorithm>
#include <chrono>
#include <cstdint>
#include <cstdio>
#include <cstdlib>
#include <cstring>
#include <fstream>
#include <string>
#include <vector>

struct Grid {
    int sx = 0, sy = 0, sz = 0;
    std::vector<uint8_t> solid, anchor;
    int index(int x, int y, int z) const { return x + sx * (y + sy * z); }
};

static uint32_t u32(const std::vector<uint8_t>& b, size_t at) {
    return b[at] | b[at + 1] << 8 | b[at + 2] << 16 | (uint32_t)b[at + 3] << 24;
}

// The first model of a .vox file: its SIZE and XYZI chunks.
static Grid read_vox(const char* path) {
    std::ifstream in(path, std::ios::binary);
    if (!in) { std::fprintf(stderr, "error: %s: cannot be opened\n", path); std::exit(1); }
    std::vector<uint8_t> b((std::istreambuf_iterator<char>(in)), std::istreambuf_iterator<char>());
    if (b.size() < 8 || std::memcmp(b.data(), "VOX ", 4) != 0) { std::fprintf(stderr, "error: %s: not a .vox file\n", path); std::exit(1); }
    Grid g;
    bool sized = false, filled = false;
    size_t at = 8;
    while (at + 12 <= b.size() && !filled) {
        std::string id(b.begin() + at, b.begin() + at + 4);
        uint32_t content = u32(b, at + 4);
        size_t body = at + 12;
        // MAIN holds the others as its children; the rest are skipped with theirs.
        if (id == "MAIN") { at = body; continue; }
        if (body + content > b.size()) break;
        if (id == "SIZE" && !sized) {
            g.sx = u32(b, body); g.sy = u32(b, body + 4); g.sz = u32(b, body + 8);
            g.solid.assign((size_t)g.sx * g.sy * g.sz, 0);
            sized = true;
        } else if (id == "XYZI" && sized) {
            uint32_t n = u32(b, body);
            for (uint32_t k = 0; k < n && body + 4 + 4 * k + 3 <= b.size(); k++) {
                int x = b[body + 4 + 4 * k], y = b[body + 5 + 4 * k], z = b[body + 6 + 4 * k];
                if (x < g.sx && y < g.sy && z < g.sz) g.solid[g.index(x, y, z)] = 1;
            }
            filled = true;
        }
        at = body + content + u32(b, at + 8);
    }
    if (!filled) { std::fprintf(stderr, "error: %s: holds no model\n", path); std::exit(1); }
    return g;
}

static void neighbours(const Grid& g, int i, int out[6], int& n) {
    int x = i % g.sx, y = i / g.sx % g.sy, z = i / (g.sx * g.sy);
    n = 0;
    if (x > 0) out[n++] = i - 1;
    if (x < g.sx - 1) out[n++] = i + 1;
    if (y > 0) out[n++] = i - g.sx;
    if (y < g.sy - 1) out[n++] = i + g.sx;
    if (z > 0) out[n++] = i - g.sx * g.sy;
    if (z < g.sz - 1) out[n++] = i + g.sx * g.sy;
}

// The bottom layer, and every solid cell without a path to it.
static void mark_anchors(Grid& g) {
    size_t n = g.solid.size();
    std::vector<uint8_t> reached(n, 0);
    std::vector<int> queue;
    for (int i = 0; i < g.sx * g.sy; i++) if (g.solid[i]) { reached[i] = 1; queue.push_back(i); }
    for (size_t h = 0; h < queue.size(); h++) {
        int nb[6], k; neighbours(g, queue[h], nb, k);
        for (int j = 0; j < k; j++) if (g.solid[nb[j]] && !reached[nb[j]]) { reached[nb[j]] = 1; queue.push_back(nb[j]); }
    }
    g.anchor.assign(n, 0);
    for (size_t i = 0; i < n; i++) g.anchor[i] = g.solid[i] && ((int)i < g.sx * g.sy || !reached[i]);
}

struct Flow {
    std::vector<int> head, next, to, cap, level, arc;
    void add(int a, int b, int ca, int cb) {
        to.push_back(b); cap.push_back(ca); next.push_back(head[a]); head[a] = (int)to.size() - 1;
        to.push_back(a); cap.push_back(cb); next.push_back(head[b]); head[b] = (int)to.size() - 1;
    }
    bool levels(int s, int t) {
        std::fill(level.begin(), level.end(), -1);
        std::vector<int> q{s};
        level[s] = 0;
        for (size_t h = 0; h < q.size(); h++)
            for (int e = head[q[h]]; e >= 0; e = next[e])
                if (cap[e] > 0 && level[to[e]] < 0) { level[to[e]] = level[q[h]] + 1; q.push_back(to[e]); }
        return level[t] >= 0;
    }
    int push(int u, int t, int limit) {
        if (u == t) return limit;
        for (int& e = arc[u]; e >= 0; e = next[e]) {
            int v = to[e];
            if (cap[e] <= 0 || level[v] != level[u] + 1) continue;
            int d = push(v, t, std::min(limit, cap[e]));
            if (d > 0) { cap[e] -= d; cap[e ^ 1] += d; return d; }
        }
        return 0;
    }
};

// What falls from the grid as it stands: the source's residual reach after a maximum flow from zero.
static std::vector<int> falling(const Grid& g, int strength) {
    int cells = (int)g.solid.size(), s = cells, t = cells + 1;
    Flow f;
    f.head.assign(cells + 2, -1);
    for (int i = 0; i < cells; i++) {
        if (!g.solid[i]) continue;
        if (g.anchor[i]) f.add(i, t, 1 << 30, 0);
        else f.add(s, i, 1, 0);
        int nb[6], k; neighbours(g, i, nb, k);
        for (int j = 0; j < k; j++) if (nb[j] > i && g.solid[nb[j]]) f.add(i, nb[j], strength, strength);
    }
    f.level.assign(cells + 2, -1);
    while (f.levels(s, t)) {
        f.arc = f.head;
        while (f.push(s, t, 1 << 30) > 0) {}
    }
    std::vector<uint8_t> seen(cells + 2, 0);
    std::vector<int> q{s}, out;
    seen[s] = 1;
    for (size_t h = 0; h < q.size(); h++)
        for (int e = f.head[q[h]]; e >= 0; e = f.next[e])
            if (f.cap[e] > 0 && !seen[f.to[e]]) { seen[f.to[e]] = 1; q.push_back(f.to[e]); if (f.to[e] < cells) out.push_back(f.to[e]); }
    return out;
}

// Takes the cells out of the grid; the sizes of their 6-connected clusters, largest first.
static std::vector<int> take(Grid& g, const std::vector<int>& cells) {
    std::vector<uint8_t> member(g.solid.size(), 0);
    for (int c : cells) member[c] = 1;
    std::vector<int> sizes;
    for (int c : cells) {
        if (member[c] != 1) continue;
        std::vector<int> q{c};
        member[c] = 2;
        for (size_t h = 0; h < q.size(); h++) {
            int nb[6], k; neighbours(g, q[h], nb, k);
            for (int j = 0; j < k; j++) if (member[nb[j]] == 1) { member[nb[j]] = 2; q.push_back(nb[j]); }
        }
        sizes.push_back((int)q.size());
    }
    for (int c : cells) g.solid[c] = 0;
    std::sort(sizes.rbegin(), sizes.rend());
    return sizes;
}

static int cut(Grid& g, const std::string& spec) {
    auto colon = spec.find(':');
    std::string kind = spec.substr(0, colon);
    std::vector<double> v;
    for (size_t at = colon + 1; colon != std::string::npos && at <= spec.size();) {
        size_t comma = spec.find(',', at);
        v.push_back(std::atof(spec.substr(at, comma - at).c_str()));
        if (comma == std::string::npos) break;
        at = comma + 1;
    }
    int removed = 0;
    for (int z = 0; z < g.sz; z++)
        for (int y = 0; y < g.sy; y++)
            for (int x = 0; x < g.sx; x++) {
                bool inside;
                if (kind == "box" && v.size() == 6) inside = x >= v[0] && y >= v[1] && z >= v[2] && x < v[3] && y < v[4] && z < v[5];
                else if (kind == "sphere" && v.size() == 4) inside = (x - v[0]) * (x - v[0]) + (y - v[1]) * (y - v[1]) + (z - v[2]) * (z - v[2]) <= v[3] * v[3];
                else { std::fprintf(stderr, "error: --cut \"%s\": expected box:x0,y0,z0,x1,y1,z1 or sphere:cx,cy,cz,r\n", spec.c_str()); std::exit(1); }
                int i = g.index(x, y, z);
                if (inside && g.solid[i]) { g.solid[i] = 0; removed++; }
            }
    return removed;
}

static void print_sizes(const std::vector<int>& sizes) {
    std::printf("[");
    for (size_t k = 0; k < sizes.size(); k++) std::printf(k ? ",%d" : "%d", sizes[k]);
    std::printf("]");
}

int main(int argc, char** argv) {
    if (argc < 3) { std::fprintf(stderr, "usage: dinic FILE.vox STRENGTH CUT...\n"); return 1; }
    Grid g = read_vox(argv[1]);
    int strength = std::atoi(argv[2]);
    if (strength < 1) { std::fprintf(stderr, "error: %s: the strength must be a whole number from 1\n", argv[1]); return 1; }
    mark_anchors(g);
    auto built = take(g, falling(g, strength));
    std::printf("{\"built\":{\"falling\":");
    print_sizes(built);
    std::printf("},\"cuts\":[");
    double ms = 0;
    for (int k = 3; k < argc; k++) {
        int removed = cut(g, argv[k]);
        auto start = std::chrono::steady_clock::now();
        auto fell = falling(g, strength);
        ms += std::chrono::duration<double, std::milli>(std::chrono::steady_clock::now() - start).count();
        std::printf(k > 3 ? ",{\"removed\":%d,\"falling\":" : "{\"removed\":%d,\"falling\":", removed);
        print_sizes(take(g, fell));
        std::printf("}");
    }
    long remaining = 0;
    for (auto s : g.solid) remaining += s;
    std::printf("],\"remaining\":%ld,\"ms\":%.3f}\n", remaining, ms);
    return 0;
}
