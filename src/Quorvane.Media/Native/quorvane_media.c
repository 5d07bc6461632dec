/*
 * The app's in-process video decoder: a thin layer over the system's libavformat, libavcodec and
 * libswscale that the .NET side drives through a handful of plain C calls, so that it never reads
 * a libav struct itself (their layouts change between library versions; this file is compiled
 * against the installed headers instead, by the Quorvane.Media build).
 *
 * One decoder reads one source's first video stream. qm_next decodes the next picture into a
 * slot the caller owns and gives the planes' addresses and strides: the picture stays in
 * libavcodec's own buffer (reference-counted) until the slot is released, so it goes from the
 * decoder to the GPU upload without being copied. Only a picture that is not already planar
 * 4:2:0, or one the caller asked to be scaled, is converted by libswscale into the slot's own
 * buffer.
 *
 * Error-level messages that libav logs on the reading thread are kept per decoder (the last few,
 * and their count), so that the caller can name what went wrong, as ffmpeg's standard error
 * would. Nothing is printed.
 */
#include <errno.h>
#include <math.h>
#include <pthread.h>
#include <stdarg.h>
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#include <libavcodec/avcodec.h>
#include <libavformat/avformat.h>
#include <libavutil/imgutils.h>
#include <libavutil/opt.h>
#include <libswscale/swscale.h>

#define QM_ABI 1
#define QM_TAIL 8
#define QM_LINE 240

#define QM_EXPORT __attribute__((visibility("default")))

/* A picture's duration moved from pkt_duration to duration in libavutil 57.30. */
#if LIBAVUTIL_VERSION_INT >= AV_VERSION_INT(57, 30, 100)
#define QM_DURATION(f) ((f)->duration)
#else
#define QM_DURATION(f) ((f)->pkt_duration)
#endif

typedef struct qm_decoder {
    AVFormatContext *format;
    AVCodecContext *codec;
    AVPacket *packet;
    AVFrame *decoded;
    struct SwsContext *scaler;
    int stream;
    int out_width;
    int out_height;
    int draining;
    int ended;
    int packet_pending;
    volatile int interrupted;
    AVRational time_base;
    int64_t first_pts;
    pthread_mutex_t log_lock;
    char tail[QM_TAIL][QM_LINE];
    int tail_count;
    int tail_next;
    int error_lines;
    char error[512];
} qm_decoder;

/* A picture the caller holds: a frame of the decoder's, or one converted into its own buffer. */
typedef struct qm_slot {
    AVFrame *frame;
    int owns_buffer;
} qm_slot;

/* What qm_next tells about the picture it put in a slot. */
typedef struct qm_picture {
    const uint8_t *y;
    const uint8_t *u;
    const uint8_t *v;
    int32_t y_stride;
    int32_t u_stride;
    int32_t v_stride;
    int32_t width;
    int32_t height;
    double time;     /* seconds from the first picture; NaN when the stream has no time stamps */
    double duration; /* seconds; 0 when unknown */
} qm_picture;

static __thread qm_decoder *current;
static pthread_once_t log_once = PTHREAD_ONCE_INIT;

static void log_line(void *context, int level, const char *format, va_list args)
{
    (void)context;
    qm_decoder *d = current;
    if (d == NULL || level > AV_LOG_ERROR) {
        return;
    }

    char line[QM_LINE];
    vsnprintf(line, sizeof line, format, args);
    size_t n = strlen(line);
    while (n > 0 && (line[n - 1] == '\n' || line[n - 1] == '\r' || line[n - 1] == ' ')) {
        line[--n] = 0;
    }

    if (n == 0) {
        return;
    }

    pthread_mutex_lock(&d->log_lock);
    d->error_lines++;
    memcpy(d->tail[d->tail_next], line, n + 1);
    d->tail_next = (d->tail_next + 1) % QM_TAIL;
    if (d->tail_count < QM_TAIL) {
        d->tail_count++;
    }
    pthread_mutex_unlock(&d->log_lock);
}

static void install_log(void)
{
    av_log_set_callback(log_line);
}

static void set_error(qm_decoder *d, const char *what, int code)
{
    char reason[AV_ERROR_MAX_STRING_SIZE] = {0};
    av_strerror(code, reason, sizeof reason);
    snprintf(d->error, sizeof d->error, "%s: %s", what, reason);
}

static int interrupt_requested(void *opaque)
{
    return ((qm_decoder *)opaque)->interrupted;
}

QM_EXPORT int qm_abi(void)
{
    return QM_ABI;
}

QM_EXPORT void qm_close(qm_decoder *d)
{
    if (d == NULL) {
        return;
    }

    sws_freeContext(d->scaler);
    av_frame_free(&d->decoded);
    av_packet_free(&d->packet);
    avcodec_free_context(&d->codec);
    avformat_close_input(&d->format);
    pthread_mutex_destroy(&d->log_lock);
    free(d);
}

/* A decoder with nothing open yet, so that qm_interrupt can already reach the opening. */
QM_EXPORT qm_decoder *qm_new(void)
{
    pthread_once(&log_once, install_log);
    qm_decoder *d = calloc(1, sizeof *d);
    if (d != NULL) {
        pthread_mutex_init(&d->log_lock, NULL);
        d->stream = -1;
        d->first_pts = AV_NOPTS_VALUE;
    }

    return d;
}

/*
 * Opens url (a "file:" path or an http/https URL) and its first video stream's decoder.
 * protocols limits what libavformat may open; rw_timeout_us (0 for none) gives up a network
 * read that gets no data; threads is libavcodec's decoding thread count (0: one per core);
 * out_width and out_height (0 for the source's size) scale the pictures. Returns 0, or -1 with
 * the reason in qm_error (-2 when interrupted); the caller closes the decoder either way.
 */
QM_EXPORT int qm_open(qm_decoder *d, const char *url, const char *protocols, int64_t rw_timeout_us, int threads,
                      int out_width, int out_height)
{
    d->out_width = out_width;
    d->out_height = out_height;
    current = d;
    int result = -1;

    AVDictionary *options = NULL;
    av_dict_set(&options, "protocol_whitelist", protocols, 0);
    if (rw_timeout_us > 0) {
        av_dict_set_int(&options, "rw_timeout", rw_timeout_us, 0);
    }

    d->format = avformat_alloc_context();
    if (d->format == NULL) {
        av_dict_free(&options);
        snprintf(d->error, sizeof d->error, "out of memory");
        goto done;
    }

    d->format->interrupt_callback.callback = interrupt_requested;
    d->format->interrupt_callback.opaque = d;
    int r = avformat_open_input(&d->format, url, NULL, &options);
    av_dict_free(&options);
    if (r < 0) {
        set_error(d, "cannot open the source", r);
        goto done;
    }

    r = avformat_find_stream_info(d->format, NULL);
    if (r < 0) {
        set_error(d, "cannot read the streams", r);
        goto done;
    }

    for (unsigned i = 0; i < d->format->nb_streams; i++) {
        AVStream *s = d->format->streams[i];
        if (d->stream < 0 && s->codecpar->codec_type == AVMEDIA_TYPE_VIDEO && !(s->disposition & AV_DISPOSITION_ATTACHED_PIC)) {
            d->stream = (int)i;
        } else {
            s->discard = AVDISCARD_ALL;
        }
    }

    if (d->stream < 0) {
        snprintf(d->error, sizeof d->error, "no video stream");
        goto done;
    }

    AVStream *video = d->format->streams[d->stream];
    const AVCodec *codec = avcodec_find_decoder(video->codecpar->codec_id);
    if (codec == NULL) {
        snprintf(d->error, sizeof d->error, "no decoder for %s", avcodec_get_name(video->codecpar->codec_id));
        goto done;
    }

    d->codec = avcodec_alloc_context3(codec);
    d->packet = av_packet_alloc();
    d->decoded = av_frame_alloc();
    if (d->codec == NULL || d->packet == NULL || d->decoded == NULL) {
        snprintf(d->error, sizeof d->error, "out of memory");
        goto done;
    }

    r = avcodec_parameters_to_context(d->codec, video->codecpar);
    if (r < 0) {
        set_error(d, "cannot set up the decoder", r);
        goto done;
    }

    d->codec->thread_count = threads;
    d->codec->thread_type = FF_THREAD_FRAME | FF_THREAD_SLICE;
    d->codec->pkt_timebase = video->time_base;
    d->time_base = video->time_base;
    r = avcodec_open2(d->codec, codec, NULL);
    if (r < 0) {
        set_error(d, "cannot open the decoder", r);
        goto done;
    }

    result = 0;

done:
    current = NULL;
    return result != 0 && d->interrupted ? -2 : result;
}

/* Wakes a read that waits on the network and makes every later one fail; from any thread. */
QM_EXPORT void qm_interrupt(qm_decoder *d)
{
    if (d != NULL) {
        __atomic_store_n(&d->interrupted, 1, __ATOMIC_SEQ_CST);
    }
}

QM_EXPORT qm_slot *qm_slot_new(void)
{
    qm_slot *s = calloc(1, sizeof *s);
    if (s != NULL) {
        s->frame = av_frame_alloc();
        if (s->frame == NULL) {
            free(s);
            return NULL;
        }
    }

    return s;
}

/* Gives a decoder's picture back to libavcodec's pool; a converted one keeps its buffer for the next. */
QM_EXPORT void qm_slot_release(qm_slot *s)
{
    if (s != NULL && !s->owns_buffer) {
        av_frame_unref(s->frame);
    }
}

QM_EXPORT void qm_slot_free(qm_slot *s)
{
    if (s != NULL) {
        av_frame_free(&s->frame);
        free(s);
    }
}

static int convert(qm_decoder *d, qm_slot *slot, const AVFrame *source)
{
    int w = d->out_width > 0 ? d->out_width : source->width;
    int h = d->out_height > 0 ? d->out_height : source->height;
    AVFrame *f = slot->frame;
    if (!slot->owns_buffer || f->width != w || f->height != h) {
        av_frame_unref(f);
        f->format = AV_PIX_FMT_YUV420P;
        f->width = w;
        f->height = h;
        int r = av_frame_get_buffer(f, 0);
        if (r < 0) {
            slot->owns_buffer = 0;
            return r;
        }

        slot->owns_buffer = 1;
    }

    d->scaler = sws_getCachedContext(d->scaler, source->width, source->height, source->format, w, h, AV_PIX_FMT_YUV420P,
                                     SWS_BILINEAR, NULL, NULL, NULL);
    if (d->scaler == NULL) {
        return AVERROR(EINVAL);
    }

    sws_scale(d->scaler, (const uint8_t *const *)source->data, source->linesize, 0, source->height, f->data, f->linesize);
    f->best_effort_timestamp = source->best_effort_timestamp;
    QM_DURATION(f) = QM_DURATION(source);
    return 0;
}

static void describe(qm_decoder *d, const AVFrame *f, qm_picture *out)
{
    out->y = f->data[0];
    out->u = f->data[1];
    out->v = f->data[2];
    out->y_stride = f->linesize[0];
    out->u_stride = f->linesize[1];
    out->v_stride = f->linesize[2];
    out->width = f->width;
    out->height = f->height;
    int64_t pts = f->best_effort_timestamp;
    if (pts == AV_NOPTS_VALUE) {
        out->time = NAN;
    } else {
        if (d->first_pts == AV_NOPTS_VALUE) {
            d->first_pts = pts;
        }

        out->time = (double)(pts - d->first_pts) * d->time_base.num / d->time_base.den;
    }

    out->duration = QM_DURATION(f) > 0 ? (double)QM_DURATION(f) * d->time_base.num / d->time_base.den : 0;
}

/*
 * Decodes the next picture into slot (released first). Returns 1 with the picture described in
 * out, 0 at the end of the stream, -1 on an error (qm_error says which), -2 when interrupted.
 * A read error before the end (a file cut short, a connection lost) ends the stream after the
 * pictures already read, as ffmpeg does; it is logged, and qm_error_lines counts it.
 */
QM_EXPORT int qm_next(qm_decoder *d, qm_slot *slot, qm_picture *out)
{
    current = d;
    qm_slot_release(slot);
    int result;
    for (;;) {
        if (d->interrupted) {
            result = -2;
            break;
        }

        int r = avcodec_receive_frame(d->codec, d->decoded);
        if (r == 0) {
            int direct = d->decoded->format == AV_PIX_FMT_YUV420P && d->out_width <= 0
                         && d->out_height <= 0;
            if (direct) {
                if (slot->owns_buffer) {
                    av_frame_unref(slot->frame);
                    slot->owns_buffer = 0;
                }

                av_frame_move_ref(slot->frame, d->decoded);
            } else {
                r = convert(d, slot, d->decoded);
                av_frame_unref(d->decoded);
                if (r < 0) {
                    set_error(d, "cannot convert the picture", r);
                    result = -1;
                    break;
                }
            }

            describe(d, slot->frame, out);
            result = 1;
            break;
        }

        if (r == AVERROR_EOF) {
            d->ended = 1;
            result = 0;
            break;
        }

        if (r != AVERROR(EAGAIN)) {
            set_error(d, "decoding failed", r);
            result = -1;
            break;
        }

        if (d->draining) {
            /* Drained but not at its end: cannot happen with a sound decoder; end rather than spin. */
            result = 0;
            break;
        }

        if (!d->packet_pending) {
            r = av_read_frame(d->format, d->packet);
            if (r == AVERROR_EXIT || d->interrupted) {
                result = -2;
                break;
            }

            if (r < 0) {
                if (r != AVERROR_EOF) {
                    char reason[AV_ERROR_MAX_STRING_SIZE] = {0};
                    av_strerror(r, reason, sizeof reason);
                    av_log(NULL, AV_LOG_ERROR, "reading the source failed: %s", reason);
                }

                avcodec_send_packet(d->codec, NULL);
                d->draining = 1;
                continue;
            }

            if (d->packet->stream_index != d->stream) {
                av_packet_unref(d->packet);
                continue;
            }

            d->packet_pending = 1;
        }

        r = avcodec_send_packet(d->codec, d->packet);
        if (r == AVERROR(EAGAIN)) {
            continue; /* its pictures first; the packet stays pending */
        }

        av_packet_unref(d->packet);
        d->packet_pending = 0;
        if (r < 0 && r != AVERROR_INVALIDDATA) {
            set_error(d, "decoding failed", r);
            result = -1;
            break;
        }
        /* Damaged data is logged and skipped, as ffmpeg does. */
    }

    current = NULL;
    return result;
}

QM_EXPORT const char *qm_error(qm_decoder *d)
{
    return d != NULL ? d->error : "";
}

QM_EXPORT int qm_error_lines(qm_decoder *d)
{
    if (d == NULL) {
        return 0;
    }

    pthread_mutex_lock(&d->log_lock);
    int n = d->error_lines;
    pthread_mutex_unlock(&d->log_lock);
    return n;
}

/* The kept error lines, oldest first, joined with " | ", into text. */
QM_EXPORT void qm_error_tail(qm_decoder *d, char *text, int size)
{
    if (size <= 0) {
        return;
    }

    text[0] = 0;
    if (d == NULL) {
        return;
    }

    pthread_mutex_lock(&d->log_lock);
    size_t used = 0;
    for (int i = 0; i < d->tail_count; i++) {
        int at = (d->tail_next - d->tail_count + i + QM_TAIL) % QM_TAIL;
        int n = snprintf(text + used, (size_t)size - used, "%s%s", i > 0 ? " | " : "", d->tail[at]);
        if (n < 0 || used + (size_t)n >= (size_t)size) {
            break;
        }

        used += (size_t)n;
    }
    pthread_mutex_unlock(&d->log_lock);
}
