// The chunk mesher's anchor: a plain culled mesher in C++, with no tricks, writing the game's mesh layout
// (four corners, four normals and four texture coordinates per face, one collider rectangle per face and one
// face start per cell) from the same padded snapshot the game's mesher reads.
#include <cstdint>

namespace {

struct Face {
    float min[3];
    float max[3];
    int axis, sign, cellX, cellY, cellZ;
};

// Faces in the game's order: -z, -x, +z, +x, +y, -y.
const int kStep[6][3] = {{0, 0, -1}, {-1, 0, 0}, {0, 0, 1}, {1, 0, 0}, {0, 1, 0}, {0, -1, 0}};
const float kCorner[6][4][3] = {
    {{0, 1, 0}, {1, 1, 0}, {1, 0, 0}, {0, 0, 0}},
    {{0, 1, 1}, {0, 1, 0}, {0, 0, 0}, {0, 0, 1}},
    {{1, 1, 1}, {0, 1, 1}, {0, 0, 1}, {1, 0, 1}},
    {{1, 1, 0}, {1, 1, 1}, {1, 0, 1}, {1, 0, 0}},
    {{0, 1, 1}, {1, 1, 1}, {1, 1, 0}, {0, 1, 0}},
    {{0, 0, 0}, {1, 0, 0}, {1, 0, 1}, {0, 0, 1}},
};
const float kNormal[6][3] = {{0, 0, -1}, {-1, 0, 0}, {0, 0, 1}, {1, 0, 0}, {0, 1, 0}, {0, -1, 0}};
const Face kRect[6] = {
    {{0, 0, 0}, {1, 1, 0}, 2, -1, 0, 0, 0},
    {{0, 0, 0}, {0, 1, 1}, 0, -1, 0, 0, 0},
    {{0, 0, 1}, {1, 1, 1}, 2, 1, 0, 0, 0},
    {{1, 0, 0}, {1, 1, 1}, 0, 1, 0, 0, 0},
    {{0, 1, 0}, {1, 1, 1}, 1, 1, 0, 0, 0},
    {{0, 0, 0}, {1, 0, 1}, 1, -1, 0, 0, 0},
};

const uint8_t kEmpty = 0, kOpaque = 1, kTransparent = 2;

}  // namespace

extern "C" int cull_mesh(const uint8_t* kinds, int size, const uint16_t* types, const float* faceUvs,
                         float* vertices, float* uv, float* normals, Face* faces, int* starts) {
    const int p = size + 2;
    int quads = 0;
    int cell = 0;
    for (int x = 0; x < size; x++) {
        for (int y = 0; y < size; y++) {
            for (int z = 0; z < size; z++, cell++) {
                starts[cell] = quads;
                const uint8_t kind = kinds[((x + 1) * p + y + 1) * p + z + 1];
                if (kind == kEmpty) {
                    continue;
                }

                const float* typeUvs = faceUvs + types[cell] * 48;
                for (int f = 0; f < 6; f++) {
                    const uint8_t next = kinds[((x + 1 + kStep[f][0]) * p + y + 1 + kStep[f][1]) * p + z + 1 + kStep[f][2]];
                    if (!(next == kEmpty || (kind == kOpaque && next == kTransparent))) {
                        continue;
                    }

                    for (int c = 0; c < 4; c++) {
                        float* v = vertices + (quads * 4 + c) * 3;
                        v[0] = x + kCorner[f][c][0];
                        v[1] = y + kCorner[f][c][1];
                        v[2] = z + kCorner[f][c][2];
                        float* n = normals + (quads * 4 + c) * 3;
                        n[0] = kNormal[f][0];
                        n[1] = kNormal[f][1];
                        n[2] = kNormal[f][2];
                        uv[(quads * 4 + c) * 2] = typeUvs[f * 8 + c * 2];
                        uv[(quads * 4 + c) * 2 + 1] = typeUvs[f * 8 + c * 2 + 1];
                    }

                    Face& rect = faces[quads];
                    rect = kRect[f];
                    rect.min[0] += x; rect.min[1] += y; rect.min[2] += z;
                    rect.max[0] += x; rect.max[1] += y; rect.max[2] += z;
                    rect.cellX = x; rect.cellY = y; rect.cellZ = z;
                    quads++;
                }
            }
        }
    }

    starts[cell] = quads;
    return quads;
}
