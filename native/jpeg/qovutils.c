/*
 * Per-pixel helpers of the capture path: aligned work buffers, block copies, bilinear resizing,
 * YUV 4:2:0 to RGBA, UV plane splitting, impulse noise removal and brightness/contrast.
 * The loops are plain C shaped for the compiler's vectoriser (built with -O3); every buffer
 * belongs to the caller.
 */
#include <stdint.h>
#include <stdlib.h>
#include <string.h>

#define QOV_API __attribute__((visibility("default")))

static inline uint8_t clamp255(int v) { return (uint8_t)(v < 0 ? 0 : v > 255 ? 255 : v); }

QOV_API void *QOV_AlignedAlloc(uint64_t size)
{
    void *block = NULL;
    /* 64 keeps whole cache lines and satisfies every caller's 16-byte expectation. */
    if (posix_memalign(&block, 64, size ? (size_t)size : 1) != 0) return NULL;
    return block;
}

QOV_API void QOV_AlignedFree(void *block) { free(block); }

QOV_API void QOV_memcpy(void *dst, const void *src, uint64_t count)
{
    if (count) memcpy(dst, src, (size_t)count);
}

/* Samples are centred: destination pixel i looks at source position (i + 0.5) * src / dst - 0.5.
 * Weights have 8 fractional bits; the vertical pass keeps 16-bit intermediates over a whole row. */
QOV_API void QOV_SimdResizeBilinear(const uint8_t *src, int srcWidth, int srcHeight, int srcStride, uint8_t *dst,
                                    int dstWidth, int dstHeight, int dstStride, int channelCount)
{
    if (!src || !dst || srcWidth < 1 || srcHeight < 1 || dstWidth < 1 || dstHeight < 1 || channelCount < 1) return;
    const int c = channelCount;
    const size_t rowLen = (size_t)srcWidth * (size_t)c;
    uint16_t *mixed = malloc(rowLen * sizeof *mixed);
    int *xOffset = malloc((size_t)dstWidth * sizeof *xOffset);
    int *xNext = malloc((size_t)dstWidth * sizeof *xNext);
    int *xWeight = malloc((size_t)dstWidth * sizeof *xWeight);
    if (!mixed || !xOffset || !xNext || !xWeight) goto done;

    for (int x = 0; x < dstWidth; x++) {
        double pos = ((double)x + 0.5) * srcWidth / dstWidth - 0.5;
        if (pos < 0) pos = 0;
        int x0 = (int)pos;
        if (x0 > srcWidth - 1) x0 = srcWidth - 1;
        int w = (int)((pos - x0) * 256.0 + 0.5);
        xOffset[x] = x0 * c;
        xNext[x] = x0 + 1 < srcWidth ? c : 0;
        xWeight[x] = w > 256 ? 256 : w;
    }
    for (int y = 0; y < dstHeight; y++) {
        double pos = ((double)y + 0.5) * srcHeight / dstHeight - 0.5;
        if (pos < 0) pos = 0;
        int y0 = (int)pos;
        if (y0 > srcHeight - 1) y0 = srcHeight - 1;
        int y1 = y0 + 1 < srcHeight ? y0 + 1 : y0;
        int wy = (int)((pos - y0) * 256.0 + 0.5);
        if (wy > 256) wy = 256;
        const uint8_t *r0 = src + (size_t)y0 * (size_t)srcStride;
        const uint8_t *r1 = src + (size_t)y1 * (size_t)srcStride;
        const uint16_t a = (uint16_t)(256 - wy), b = (uint16_t)wy;
        for (size_t i = 0; i < rowLen; i++) mixed[i] = (uint16_t)(r0[i] * a + r1[i] * b);

        uint8_t *out = dst + (size_t)y * (size_t)dstStride;
        for (int x = 0; x < dstWidth; x++) {
            const uint16_t *p = mixed + xOffset[x];
            const uint32_t wb = (uint32_t)xWeight[x], wa = 256 - wb;
            const int next = xNext[x];
            for (int k = 0; k < c; k++)
                out[x * c + k] = (uint8_t)((p[k] * wa + p[k + next] * wb + 32768u) >> 16);
        }
    }
done:
    free(mixed);
    free(xOffset);
    free(xNext);
    free(xWeight);
}

/* BT.601 video range (Y 16..235), as cameras deliver their YUV frames. */
QOV_API void QOV_SimdYuv420pToRgba(const uint8_t *y, int yStride, const uint8_t *u, int uStride, const uint8_t *v,
                                   int vStride, int width, int height, uint8_t *rgba, int rgbaStride, uint8_t alpha)
{
    if (!y || !u || !v || !rgba || width < 1 || height < 1) return;
    for (int row = 0; row < height; row++) {
        const uint8_t *yr = y + (size_t)row * (size_t)yStride;
        const uint8_t *ur = u + (size_t)(row / 2) * (size_t)uStride;
        const uint8_t *vr = v + (size_t)(row / 2) * (size_t)vStride;
        uint8_t *out = rgba + (size_t)row * (size_t)rgbaStride;
        /* Two pixels share one chroma sample: its three terms are worked out once per pair. */
        for (int x = 0; x < width; x += 2) {
            const int d = ur[x >> 1] - 128, e = vr[x >> 1] - 128;
            const int rTerm = 409 * e + 128, gTerm = -100 * d - 208 * e + 128, bTerm = 516 * d + 128;
            const int pair = x + 1 < width ? 2 : 1;
            for (int k = 0; k < pair; k++) {
                const int cy = 298 * (yr[x + k] - 16);
                uint8_t *px = out + 4 * (x + k);
                px[0] = clamp255((cy + rTerm) >> 8);
                px[1] = clamp255((cy + gTerm) >> 8);
                px[2] = clamp255((cy + bTerm) >> 8);
                px[3] = alpha;
            }
        }
    }
}

QOV_API void QOV_SimdDeinterleaveUv(const uint8_t *uv, int uvStride, int width, int height, uint8_t *u, int uStride,
                                    uint8_t *v, int vStride)
{
    if (!uv || !u || !v || width < 1 || height < 1) return;
    for (int row = 0; row < height; row++) {
        const uint8_t *in = uv + (size_t)row * (size_t)uvStride;
        uint8_t *ur = u + (size_t)row * (size_t)uStride;
        uint8_t *vr = v + (size_t)row * (size_t)vStride;
        for (int x = 0; x < width; x++) {
            ur[x] = in[2 * x];
            vr[x] = in[2 * x + 1];
        }
    }
}

static inline uint8_t min8(uint8_t a, uint8_t b) { return a < b ? a : b; }
static inline uint8_t max8(uint8_t a, uint8_t b) { return a > b ? a : b; }

/* An impulse is a sample outside the range of its eight neighbours; each channel sample is clamped to
 * that range, which removes isolated specks and leaves edges and gradients as they are. The outermost
 * rows and columns are copied unchanged. */
QOV_API void RGBAImpulseNoiseFilter_SIMD(const uint8_t *input, uint8_t *output, int width, int height)
{
    if (!input || !output || width < 1 || height < 1) return;
    const size_t stride = (size_t)width * 4;
    if (width < 3 || height < 3) {
        memcpy(output, input, stride * (size_t)height);
        return;
    }
    memcpy(output, input, stride);
    memcpy(output + stride * (size_t)(height - 1), input + stride * (size_t)(height - 1), stride);
    for (int row = 1; row < height - 1; row++) {
        const uint8_t *up = input + stride * (size_t)(row - 1);
        const uint8_t *mid = up + stride;
        const uint8_t *down = mid + stride;
        uint8_t *out = output + stride * (size_t)row;
        memcpy(out, mid, 4);
        memcpy(out + stride - 4, mid + stride - 4, 4);
        for (size_t i = 4; i < stride - 4; i++) {
            uint8_t lo = min8(min8(min8(up[i - 4], up[i]), min8(up[i + 4], mid[i - 4])),
                              min8(min8(mid[i + 4], down[i - 4]), min8(down[i], down[i + 4])));
            uint8_t hi = max8(max8(max8(up[i - 4], up[i]), max8(up[i + 4], mid[i - 4])),
                              max8(max8(mid[i + 4], down[i - 4]), max8(down[i], down[i + 4])));
            out[i] = min8(max8(mid[i], lo), hi);
        }
    }
}

/* value' = (value - 128) * contrast + 128 + brightness on red, green and blue; alpha is kept. */
QOV_API void BrightnessContrast(int pixelCount, uint8_t *buffer, float brightness, float contrast)
{
    if (!buffer || pixelCount < 1) return;
    uint8_t lut[256];
    for (int i = 0; i < 256; i++) {
        float f = ((float)i - 128.0f) * contrast + 128.0f + brightness;
        lut[i] = clamp255((int)(f < 0 ? f - 0.5f : f + 0.5f));
    }
    for (size_t i = 0, n = (size_t)pixelCount * 4; i < n; i += 4) {
        buffer[i] = lut[buffer[i]];
        buffer[i + 1] = lut[buffer[i + 1]];
        buffer[i + 2] = lut[buffer[i + 2]];
    }
}
