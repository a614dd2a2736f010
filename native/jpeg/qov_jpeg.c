/*
 * JPEG compressor and decompressor handles for the application's JPEG service.
 *
 * The interface follows the TurboJPEG calling style (handles, pixel formats, flags, a growable output
 * block) and adds what the video path needs and the stock interface lacks: separate luma and chroma
 * quality, two caller-supplied quantisation tables and arithmetic coding. Everything is built on the
 * plain libjpeg API. A handle is used by one thread at a time; the last error text is kept per thread.
 */
#include <setjmp.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include <jpeglib.h>
#include <jerror.h>

#define QOV_API __attribute__((visibility("default")))

/* Pixel formats (same numbering as the TurboJPEG interface). */
enum { PF_RGB = 0, PF_BGR, PF_RGBX, PF_BGRX, PF_XBGR, PF_XRGB, PF_GRAY, PF_RGBA, PF_BGRA, PF_ABGR, PF_ARGB, PF_COUNT };
/* Chroma subsampling codes. */
enum { SAMP_444 = 0, SAMP_422, SAMP_420, SAMP_GRAY, SAMP_440, SAMP_411, SAMP_COUNT };
/* Colour spaces reported by the header read. */
enum { CS_RGB = 0, CS_YCbCr, CS_GRAY, CS_CMYK, CS_YCCK };

#define FLAG_BOTTOMUP 2
#define FLAG_FASTUPSAMPLE 256
#define FLAG_FASTDCT 2048
#define FLAG_ACCURATEDCT 4096
#define FLAG_ARITHMETIC 16384

/* A decode never writes more than this many pixels, whatever a header declares. Keep in step with
 * LibJPEGdecoder's limits on the managed side, which refuses such frames before allocating. */
#define MAX_DECODE_SIDE 16384
#define MAX_DECODE_PIXELS (7680L * 4320L)

static const int pf_size[PF_COUNT] = { 3, 3, 4, 4, 4, 4, 1, 4, 4, 4, 4 };
static const J_COLOR_SPACE pf_space[PF_COUNT] = {
    JCS_EXT_RGB, JCS_EXT_BGR, JCS_EXT_RGBX, JCS_EXT_BGRX, JCS_EXT_XBGR, JCS_EXT_XRGB,
    JCS_GRAYSCALE, JCS_EXT_RGBA, JCS_EXT_BGRA, JCS_EXT_ABGR, JCS_EXT_ARGB,
};
static const int mcu_w[SAMP_COUNT] = { 8, 16, 16, 8, 8, 32 };
static const int mcu_h[SAMP_COUNT] = { 8, 8, 16, 8, 16, 8 };

/* Annex K tables K.1 and K.2, used when the caller passes no table. */
static const unsigned int annex_k_luma[64] = {
    16, 11, 10, 16, 24, 40, 51, 61, 12, 12, 14, 19, 26, 58, 60, 55,
    14, 13, 16, 24, 40, 57, 69, 56, 14, 17, 22, 29, 51, 87, 80, 62,
    18, 22, 37, 56, 68, 109, 103, 77, 24, 35, 55, 64, 81, 104, 113, 92,
    49, 64, 78, 87, 103, 121, 120, 101, 72, 92, 95, 98, 112, 100, 103, 99,
};
static const unsigned int annex_k_chroma[64] = {
    17, 18, 24, 47, 99, 99, 99, 99, 18, 21, 26, 66, 99, 99, 99, 99,
    24, 26, 56, 99, 99, 99, 99, 99, 47, 66, 99, 99, 99, 99, 99, 99,
    99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
    99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99, 99,
};

static __thread char last_error[JMSG_LENGTH_MAX + 80] = "No error";

static void set_error(const char *text)
{
    snprintf(last_error, sizeof last_error, "%s", text);
}

typedef struct {
    struct jpeg_error_mgr pub;
    jmp_buf jump;
    int warned;
} error_mgr;

static void on_error_exit(j_common_ptr cinfo)
{
    error_mgr *err = (error_mgr *)cinfo->err;
    char text[JMSG_LENGTH_MAX];
    (*cinfo->err->format_message)(cinfo, text);
    set_error(text);
    longjmp(err->jump, 1);
}

/* Warnings (corrupt or truncated entropy data among them) make the call report failure, as the image
 * then holds filler rows; the first warning's text is kept. Trace messages are ignored. A progression
 * warning ends a decode at once: a scan that refines what is already final (a repeated scan, say) only costs
 * time, and a hostile frame can repeat it a thousand times. */
static void on_emit_message(j_common_ptr cinfo, int level)
{
    error_mgr *err = (error_mgr *)cinfo->err;
    if (level >= 0) return;
    if (cinfo->is_decompressor && cinfo->err->msg_code == JWRN_BOGUS_PROGRESSION) {
        char text[JMSG_LENGTH_MAX + 64];
        snprintf(text, sizeof text, "Progressive JPEG stopped at scan %d: inconsistent progression",
                 ((j_decompress_ptr)cinfo)->input_scan_number);
        set_error(text);
        longjmp(err->jump, 1);
    }
    if (!err->warned) {
        char text[JMSG_LENGTH_MAX];
        (*cinfo->err->format_message)(cinfo, text);
        set_error(text);
    }
    err->warned = 1;
}

static void init_errors(error_mgr *err)
{
    jpeg_std_error(&err->pub);
    err->pub.error_exit = on_error_exit;
    err->pub.emit_message = on_emit_message;
    err->warned = 0;
}

/* ---------------------------------------------------------------- compression */

typedef struct {
    struct jpeg_compress_struct cinfo;
    error_mgr err;
    struct jpeg_destination_mgr dest;
    unsigned char **block;   /* the caller's output block; grown with realloc when a frame does not fit */
    size_t capacity;
} compressor;

static void dest_init(j_compress_ptr cinfo)
{
    compressor *c = (compressor *)cinfo;
    c->dest.next_output_byte = *c->block;
    c->dest.free_in_buffer = c->capacity;
}

static boolean dest_grow(j_compress_ptr cinfo)
{
    compressor *c = (compressor *)cinfo;
    size_t grown = c->capacity * 2;
    unsigned char *bigger = realloc(*c->block, grown);
    if (!bigger) ERREXIT1(cinfo, JERR_OUT_OF_MEMORY, 10);
    *c->block = bigger;
    c->dest.next_output_byte = bigger + c->capacity;
    c->dest.free_in_buffer = grown - c->capacity;
    c->capacity = grown;
    return TRUE;
}

static void dest_term(j_compress_ptr cinfo) { (void)cinfo; }

QOV_API unsigned long tjBufSize_QOV(int width, int height, int subsamp)
{
    if (width < 1 || height < 1 || subsamp < 0 || subsamp >= SAMP_COUNT) {
        set_error("tjBufSize_QOV(): invalid argument");
        return (unsigned long)-1;
    }
    /* Worst case of the entropy coder on noise, per padded pixel: two bytes for luma plus the chroma share. */
    unsigned long w = (unsigned long)(width + mcu_w[subsamp] - 1) / mcu_w[subsamp] * mcu_w[subsamp];
    unsigned long h = (unsigned long)(height + mcu_h[subsamp] - 1) / mcu_h[subsamp] * mcu_h[subsamp];
    unsigned long chroma = subsamp == SAMP_GRAY ? 0 : 4 * 64 / (unsigned long)(mcu_w[subsamp] * mcu_h[subsamp]);
    return w * h * (2 + chroma) + 2048;
}

QOV_API unsigned char *tjAlloc_QOV(int bytes)
{
    if (bytes < 1) return NULL;
    return malloc((size_t)bytes);
}

QOV_API void tjFree_QOV(unsigned char *block) { free(block); }

QOV_API const char *tjGetErrorStr_QOV(void) { return last_error; }

QOV_API void *tjInitCompress_QOV(void)
{
    compressor *volatile c = calloc(1, sizeof *c);
    if (!c) {
        set_error("tjInitCompress_QOV(): out of memory");
        return NULL;
    }
    init_errors(&c->err);
    c->cinfo.err = &c->err.pub;
    if (setjmp(c->err.jump)) {
        free(c);
        return NULL;
    }
    jpeg_create_compress(&c->cinfo);
    c->dest.init_destination = dest_init;
    c->dest.empty_output_buffer = dest_grow;
    c->dest.term_destination = dest_term;
    return c;
}

typedef struct {
    const unsigned char *src;
    int width, pitch, height, pixelFormat, subsamp, lumaQuality, chromaQuality, flags;
    const int *lumaTable, *chromaTable;
} frame_args;

static int compress_guarded(compressor *c, const frame_args *a);
static void compress_frame(compressor *c, const frame_args *a);

static int quality_ok(int q) { return q >= 1 && q <= 100; }

QOV_API int tjCompress2_QOV(void *handle, const unsigned char *src, int width, int pitch, int height,
                            int pixelFormat, unsigned char **jpegBuf, uint32_t *jpegSize, int subsamp,
                            int lumaQuality, int chromaQuality, int flags, const int *lumaTable,
                            const int *chromaTable)
{
    compressor *c = handle;
    if (!c || !src || width < 1 || height < 1 || pitch < 0 || pixelFormat < 0 || pixelFormat >= PF_COUNT ||
        !jpegBuf || !jpegSize || subsamp < 0 || subsamp >= SAMP_COUNT || !quality_ok(lumaQuality) ||
        !quality_ok(chromaQuality) || width > JPEG_MAX_DIMENSION || height > JPEG_MAX_DIMENSION) {
        set_error("tjCompress2_QOV(): invalid argument");
        return -1;
    }
    const int samp = pixelFormat == PF_GRAY ? SAMP_GRAY : subsamp;
    const int rowPitch = pitch == 0 ? width * pf_size[pixelFormat] : pitch;

    c->err.warned = 0;
    if (!*jpegBuf || *jpegSize == 0) {
        unsigned long need = tjBufSize_QOV(width, height, samp);
        free(*jpegBuf);
        *jpegBuf = malloc(need);
        if (!*jpegBuf) {
            set_error("tjCompress2_QOV(): out of memory");
            return -1;
        }
        *jpegSize = (uint32_t)need;
    }
    c->block = jpegBuf;
    c->capacity = *jpegSize;

    const frame_args args = { src, width, rowPitch, height, pixelFormat, samp, lumaQuality, chromaQuality, flags,
                              lumaTable, chromaTable };
    if (compress_guarded(c, &args) != 0) return -1;
    *jpegSize = (uint32_t)(c->capacity - c->dest.free_in_buffer);
    return 0;
}

static int compress_guarded(compressor *c, const frame_args *a)
{
    if (setjmp(c->err.jump)) {
        jpeg_abort_compress(&c->cinfo);
        return -1;
    }
    compress_frame(c, a);
    return 0;
}

/* Runs under the caller's setjmp: every library error comes back there. */
static void compress_frame(compressor *c, const frame_args *a)
{
    const unsigned char *src = a->src;
    const int width = a->width, pitch = a->pitch, height = a->height, pixelFormat = a->pixelFormat;
    const int subsamp = a->subsamp, flags = a->flags;
    const int *lumaTable = a->lumaTable, *chromaTable = a->chromaTable;
    struct jpeg_compress_struct *ci = &c->cinfo;
    ci->dest = &c->dest;
    ci->image_width = (JDIMENSION)width;
    ci->image_height = (JDIMENSION)height;
    ci->input_components = pf_size[pixelFormat];
    ci->in_color_space = pf_space[pixelFormat];
    jpeg_set_defaults(ci);
    jpeg_set_colorspace(ci, subsamp == SAMP_GRAY ? JCS_GRAYSCALE : JCS_YCbCr);

    unsigned int luma[64], chroma[64];
    for (int i = 0; i < 64; i++) {
        luma[i] = lumaTable ? (unsigned int)(lumaTable[i] < 1 ? 1 : lumaTable[i]) : annex_k_luma[i];
        chroma[i] = chromaTable ? (unsigned int)(chromaTable[i] < 1 ? 1 : chromaTable[i]) : annex_k_chroma[i];
    }
    /* Entries are kept within 8 bits so that the stream stays readable by baseline decoders. */
    jpeg_add_quant_table(ci, 0, luma, jpeg_quality_scaling(a->lumaQuality), TRUE);
    jpeg_add_quant_table(ci, 1, chroma, jpeg_quality_scaling(a->chromaQuality), TRUE);

    if (subsamp != SAMP_GRAY) {
        ci->comp_info[0].h_samp_factor = mcu_w[subsamp] / 8;
        ci->comp_info[0].v_samp_factor = mcu_h[subsamp] / 8;
        for (int i = 1; i < 3; i++) {
            ci->comp_info[i].h_samp_factor = 1;
            ci->comp_info[i].v_samp_factor = 1;
            ci->comp_info[i].quant_tbl_no = 1;
        }
    }
    ci->comp_info[0].quant_tbl_no = 0;
    ci->dct_method = (flags & FLAG_FASTDCT) && !(flags & FLAG_ACCURATEDCT) ? JDCT_IFAST : JDCT_ISLOW;
    ci->arith_code = (flags & FLAG_ARITHMETIC) ? TRUE : FALSE;
    ci->optimize_coding = FALSE;

    jpeg_start_compress(ci, TRUE);
    JSAMPROW rows[16];
    while (ci->next_scanline < ci->image_height) {
        JDIMENSION n = ci->image_height - ci->next_scanline;
        if (n > 16) n = 16;
        for (JDIMENSION i = 0; i < n; i++) {
            JDIMENSION row = ci->next_scanline + i;
            if (flags & FLAG_BOTTOMUP) row = ci->image_height - 1 - row;
            rows[i] = (JSAMPROW)(src + (size_t)row * (size_t)pitch);
        }
        jpeg_write_scanlines(ci, rows, n);
    }
    jpeg_finish_compress(ci);
}

/* ---------------------------------------------------------------- decompression */

/* A decode reads at most this many scans. Encoders write about ten for a progressive image; each scan
 * passes over the whole image again, so the limit bounds the work a hostile frame can ask for. */
#define MAX_DECODE_SCANS 32

typedef struct {
    struct jpeg_decompress_struct dinfo;
    error_mgr err;
    struct jpeg_progress_mgr progress;
    int header_ready; /* qovDecompressBegin_QOV read a header that no decode has used yet */
} decompressor;

/* Called by the library as it consumes input, scan by scan; runs under the caller's setjmp. */
static void on_decode_progress(j_common_ptr cinfo)
{
    j_decompress_ptr di = (j_decompress_ptr)cinfo;
    if (di->input_scan_number > MAX_DECODE_SCANS) {
        char text[96];
        snprintf(text, sizeof text, "Progressive JPEG stopped at scan %d: more than %d scans", di->input_scan_number,
                 MAX_DECODE_SCANS);
        set_error(text);
        longjmp(((error_mgr *)cinfo->err)->jump, 1);
    }
}

QOV_API void *tjInitDecompress_QOV(void)
{
    decompressor *volatile d = calloc(1, sizeof *d);
    if (!d) {
        set_error("tjInitDecompress_QOV(): out of memory");
        return NULL;
    }
    init_errors(&d->err);
    d->dinfo.err = &d->err.pub;
    if (setjmp(d->err.jump)) {
        free(d);
        return NULL;
    }
    jpeg_create_decompress(&d->dinfo);
    d->progress.progress_monitor = on_decode_progress;
    d->dinfo.progress = &d->progress;
    return d;
}

static int subsampling_of(const struct jpeg_decompress_struct *di)
{
    if (di->num_components == 1 && di->jpeg_color_space == JCS_GRAYSCALE) return SAMP_GRAY;
    if (di->num_components != 3) return -1;
    for (int i = 1; i < 3; i++)
        if (di->comp_info[i].h_samp_factor != 1 || di->comp_info[i].v_samp_factor != 1) return -1;
    int h = di->comp_info[0].h_samp_factor, v = di->comp_info[0].v_samp_factor;
    for (int s = 0; s < SAMP_COUNT; s++)
        if (s != SAMP_GRAY && h == mcu_w[s] / 8 && v == mcu_h[s] / 8) return s;
    return -1;
}

static int colorspace_of(J_COLOR_SPACE space)
{
    switch (space) {
    case JCS_RGB: return CS_RGB;
    case JCS_GRAYSCALE: return CS_GRAY;
    case JCS_CMYK: return CS_CMYK;
    case JCS_YCCK: return CS_YCCK;
    default: return CS_YCbCr;
    }
}

QOV_API int tjDecompressHeader3_QOV(void *handle, const unsigned char *jpegBuf, uint32_t jpegSize, int *width,
                                    int *height, int *subsamp, int *colorspace)
{
    decompressor *d = handle;
    if (!d || !jpegBuf || jpegSize == 0 || !width || !height || !subsamp || !colorspace) {
        set_error("tjDecompressHeader3_QOV(): invalid argument");
        return -1;
    }
    struct jpeg_decompress_struct *di = &d->dinfo;
    d->err.warned = 0;
    d->header_ready = 0;
    if (setjmp(d->err.jump)) {
        jpeg_abort_decompress(di);
        return -1;
    }
    jpeg_mem_src(di, jpegBuf, jpegSize);
    jpeg_read_header(di, TRUE);
    *width = (int)di->image_width;
    *height = (int)di->image_height;
    *subsamp = subsampling_of(di);
    *colorspace = colorspace_of(di->jpeg_color_space);
    jpeg_abort_decompress(di);
    if (*width < 1 || *height < 1) {
        set_error("tjDecompressHeader3_QOV(): the image has no pixels");
        return -1;
    }
    return 0;
}

/* Runs under the caller's setjmp: refuses an image whose header declares more than a decode may write. */
static int refuse_too_large(decompressor *d)
{
    struct jpeg_decompress_struct *di = &d->dinfo;
    if (di->image_width > MAX_DECODE_SIDE || di->image_height > MAX_DECODE_SIDE ||
        (long)di->image_width * (long)di->image_height > MAX_DECODE_PIXELS) {
        set_error("tjDecompress2_QOV(): the image is larger than a decode may be");
        jpeg_abort_decompress(di);
        return -1;
    }
    return 0;
}

/* Runs under the caller's setjmp: decodes the image whose header was read into dst. */
static int decompress_read_frame(decompressor *d, unsigned char *dst, int pitch, int pixelFormat, int flags)
{
    struct jpeg_decompress_struct *di = &d->dinfo;
    if (pitch == 0) pitch = (int)di->image_width * pf_size[pixelFormat];

    di->out_color_space = pf_space[pixelFormat];
    di->dct_method = (flags & FLAG_FASTDCT) ? JDCT_IFAST : JDCT_ISLOW;
    if (flags & FLAG_FASTUPSAMPLE) di->do_fancy_upsampling = FALSE;
    jpeg_start_decompress(di);
    if (di->output_components != pf_size[pixelFormat]) ERREXIT(di, JERR_CONVERSION_NOTIMPL);

    JSAMPROW rows[16];
    while (di->output_scanline < di->output_height) {
        JDIMENSION n = di->output_height - di->output_scanline;
        if (n > 16) n = 16;
        for (JDIMENSION i = 0; i < n; i++) {
            JDIMENSION row = di->output_scanline + i;
            if (flags & FLAG_BOTTOMUP) row = di->output_height - 1 - row;
            rows[i] = dst + (size_t)row * (size_t)pitch;
        }
        jpeg_read_scanlines(di, rows, n);
    }
    jpeg_finish_decompress(di);
    return d->err.warned ? -1 : 0;
}

/*
 * A decode in two steps, so that the caller can size its target from the header without the header being
 * read twice: qovDecompressBegin_QOV reads the header and leaves the handle at it (jpegBuf must stay valid
 * until the decode ends), then qovDecompressRest_QOV decodes, or qovDecompressAbort_QOV lets the image go.
 */
QOV_API int qovDecompressBegin_QOV(void *handle, const unsigned char *jpegBuf, uint32_t jpegSize, int *width, int *height)
{
    decompressor *d = handle;
    if (!d || !jpegBuf || jpegSize == 0 || !width || !height) {
        set_error("qovDecompressBegin_QOV(): invalid argument");
        return -1;
    }
    d->err.warned = 0;
    d->header_ready = 0;
    if (setjmp(d->err.jump)) {
        jpeg_abort_decompress(&d->dinfo);
        return -1;
    }
    /* The size is the caller's to judge before it makes room; the decode itself refuses what is too large. */
    jpeg_mem_src(&d->dinfo, jpegBuf, jpegSize);
    jpeg_read_header(&d->dinfo, TRUE);
    *width = (int)d->dinfo.image_width;
    *height = (int)d->dinfo.image_height;
    if (*width < 1 || *height < 1) {
        set_error("qovDecompressBegin_QOV(): the image has no pixels");
        jpeg_abort_decompress(&d->dinfo);
        return -1;
    }
    d->header_ready = 1;
    return 0;
}

QOV_API int qovDecompressRest_QOV(void *handle, unsigned char *dst, int pitch, int pixelFormat, int flags)
{
    decompressor *d = handle;
    if (!d || !d->header_ready) {
        set_error("qovDecompressRest_QOV(): no header was read");
        return -1;
    }
    d->header_ready = 0;
    if (!dst || pitch < 0 || pixelFormat < 0 || pixelFormat >= PF_COUNT) {
        set_error("qovDecompressRest_QOV(): invalid argument");
        jpeg_abort_decompress(&d->dinfo);
        return -1;
    }
    if (setjmp(d->err.jump)) {
        jpeg_abort_decompress(&d->dinfo);
        return -1;
    }
    if (refuse_too_large(d) != 0) return -1;
    return decompress_read_frame(d, dst, pitch, pixelFormat, flags);
}

QOV_API void qovDecompressAbort_QOV(void *handle)
{
    decompressor *d = handle;
    if (!d) return;
    d->header_ready = 0;
    jpeg_abort_decompress(&d->dinfo);
}

QOV_API int tjDecompress2_QOV(void *handle, const unsigned char *jpegBuf, uint32_t jpegSize, unsigned char *dst,
                              int width, int pitch, int height, int pixelFormat, int flags)
{
    if (!handle || !jpegBuf || jpegSize == 0 || !dst || width < 0 || pitch < 0 || height < 0 || pixelFormat < 0 ||
        pixelFormat >= PF_COUNT) {
        set_error("tjDecompress2_QOV(): invalid argument");
        return -1;
    }
    int image_width, image_height;
    if (qovDecompressBegin_QOV(handle, jpegBuf, jpegSize, &image_width, &image_height) != 0) return -1;
    /* The caller sized dst for the stated width and height: any other image size is refused, never scaled. */
    if ((width != 0 && width != image_width) || (height != 0 && height != image_height)) {
        set_error("tjDecompress2_QOV(): the target size differs from the image size");
        qovDecompressAbort_QOV(handle);
        return -1;
    }
    return qovDecompressRest_QOV(handle, dst, pitch, pixelFormat, flags);
}

QOV_API void tjDestroy_QOV(void *handle)
{
    if (!handle) return;
    /* Both handle kinds begin with the common libjpeg fields, which jpeg_destroy understands. */
    jpeg_destroy((j_common_ptr)handle);
    free(handle);
}
