#include "aac_converter.h"

#include <lame/lame.h>
#include <libavcodec/avcodec.h>
#include <libavutil/channel_layout.h>
#include <math.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

static const int kRates[] = {96000, 88200, 64000, 48000, 44100, 32000, 24000, 22050, 16000, 12000, 11025, 8000, 7350};

typedef struct Decoder {
    AVCodecContext *context;
    AVPacket *packet;
    AVFrame *frame;
} Decoder;

typedef struct Encoder {
    AVCodecContext *context;
    AVPacket *packet;
    AVFrame *frame;
    int rateIndex;
    int channels;
    int draining;
} Encoder;

static int RateIndex(int rate)
{
    for (int i = 0; i < (int)(sizeof kRates / sizeof kRates[0]); i++) {
        if (kRates[i] == rate) {
            return i;
        }
    }
    return -1;
}

static int16_t ToPcm16(float value)
{
    float scaled = value * 32768.0f;
    if (isnan(scaled)) {
        return 0;
    }
    if (scaled >= 32767.0f) {
        return 32767;
    }
    if (scaled <= -32768.0f) {
        return -32768;
    }
    return (int16_t)(scaled < 0 ? scaled - 0.5f : scaled + 0.5f);
}

static void FreeDecoder(Decoder *decoder)
{
    avcodec_free_context(&decoder->context);
    av_packet_free(&decoder->packet);
    av_frame_free(&decoder->frame);
    free(decoder);
}

void *StartDecode(const uint8_t *frame, int32_t size, int32_t *sampleRate, int32_t *channels)
{
    if (sampleRate == NULL || channels == NULL) {
        return NULL;
    }
    *sampleRate = 0;
    *channels = 0;
    if (frame == NULL || size < AAC_ADTS_HEADER_BYTES || frame[0] != 0xFF || (frame[1] & 0xF0) != 0xF0) {
        return NULL;
    }
    int rateIndex = (frame[2] >> 2) & 0x0F;
    int channelConfig = ((frame[2] & 1) << 2) | (frame[3] >> 6);
    if (rateIndex >= (int)(sizeof kRates / sizeof kRates[0]) || channelConfig < 1 || channelConfig > 2) {
        return NULL;
    }

    const AVCodec *codec = avcodec_find_decoder(AV_CODEC_ID_AAC);
    Decoder *decoder = calloc(1, sizeof *decoder);
    if (codec == NULL || decoder == NULL) {
        free(decoder);
        return NULL;
    }
    decoder->context = avcodec_alloc_context3(codec);
    decoder->packet = av_packet_alloc();
    decoder->frame = av_frame_alloc();
    if (decoder->context == NULL || decoder->packet == NULL || decoder->frame == NULL ||
        avcodec_open2(decoder->context, codec, NULL) < 0) {
        FreeDecoder(decoder);
        return NULL;
    }
    *sampleRate = kRates[rateIndex];
    *channels = channelConfig;
    return decoder;
}

int32_t DecodeOneFrame(void *handle, const uint8_t *frame, int32_t size, uint8_t *output, int32_t *outputSize)
{
    Decoder *decoder = handle;
    if (outputSize == NULL) {
        return -1;
    }
    *outputSize = 0;
    if (decoder == NULL || frame == NULL || size <= 0 || output == NULL) {
        return -1;
    }
    if (av_new_packet(decoder->packet, size) < 0) {
        return -1;
    }
    memcpy(decoder->packet->data, frame, (size_t)size);
    int sent = avcodec_send_packet(decoder->context, decoder->packet);
    av_packet_unref(decoder->packet);
    if (sent < 0 || avcodec_receive_frame(decoder->context, decoder->frame) < 0) {
        return -1;
    }

    AVFrame *decoded = decoder->frame;
    int channelCount = decoded->ch_layout.nb_channels;
    int64_t bytes = (int64_t)decoded->nb_samples * channelCount * 2;
    int result = -1;
    if (decoded->format == AV_SAMPLE_FMT_FLTP && channelCount > 0 && bytes <= AAC_DECODE_OUTPUT_BYTES) {
        int16_t *pcm = (int16_t *)output;
        for (int c = 0; c < channelCount; c++) {
            const float *plane = (const float *)decoded->extended_data[c];
            for (int i = 0; i < decoded->nb_samples; i++) {
                pcm[i * channelCount + c] = ToPcm16(plane[i]);
            }
        }
        *outputSize = (int32_t)bytes;
        result = 0;
    }
    av_frame_unref(decoded);
    return result;
}

void EndDecode(void *handle)
{
    if (handle != NULL) {
        FreeDecoder(handle);
    }
}

static void FreeEncoder(Encoder *encoder)
{
    avcodec_free_context(&encoder->context);
    av_packet_free(&encoder->packet);
    av_frame_free(&encoder->frame);
    free(encoder);
}

void *StartEncode(int32_t sampleRate, int32_t channels, int32_t quality, int32_t *samplesPerFrame, int32_t *maxOutputBytes)
{
    if (samplesPerFrame == NULL || maxOutputBytes == NULL) {
        return NULL;
    }
    *samplesPerFrame = 0;
    *maxOutputBytes = 0;
    int rateIndex = RateIndex(sampleRate);
    if (rateIndex < 0 || channels < 1 || channels > 2) {
        return NULL;
    }
    quality = quality < 0 ? 0 : quality > 100 ? 100 : quality;

    const AVCodec *codec = avcodec_find_encoder(AV_CODEC_ID_AAC);
    Encoder *encoder = calloc(1, sizeof *encoder);
    if (codec == NULL || encoder == NULL) {
        free(encoder);
        return NULL;
    }
    encoder->rateIndex = rateIndex;
    encoder->channels = channels;
    encoder->context = avcodec_alloc_context3(codec);
    encoder->packet = av_packet_alloc();
    encoder->frame = av_frame_alloc();
    if (encoder->context == NULL || encoder->packet == NULL || encoder->frame == NULL) {
        FreeEncoder(encoder);
        return NULL;
    }
    AVCodecContext *context = encoder->context;
    context->sample_rate = sampleRate;
    context->sample_fmt = AV_SAMPLE_FMT_FLTP;
    context->bit_rate = (int64_t)channels * (32000 + 1280 * quality);
    context->profile = FF_PROFILE_AAC_LOW;
    av_channel_layout_default(&context->ch_layout, channels);
    if (avcodec_open2(context, codec, NULL) < 0 || context->frame_size != AAC_FRAME_SAMPLES) {
        FreeEncoder(encoder);
        return NULL;
    }
    encoder->frame->nb_samples = AAC_FRAME_SAMPLES;
    encoder->frame->format = AV_SAMPLE_FMT_FLTP;
    encoder->frame->sample_rate = sampleRate;
    if (av_channel_layout_copy(&encoder->frame->ch_layout, &context->ch_layout) < 0 || av_frame_get_buffer(encoder->frame, 0) < 0) {
        FreeEncoder(encoder);
        return NULL;
    }
    *samplesPerFrame = AAC_FRAME_SAMPLES * channels;
    *maxOutputBytes = AAC_MAX_FRAME_BYTES_PER_CHANNEL * channels + AAC_ADTS_HEADER_BYTES;
    return encoder;
}

static void WriteAdtsHeader(const Encoder *encoder, uint8_t *output, int frameLength)
{
    output[0] = 0xFF;
    output[1] = 0xF1;
    output[2] = (uint8_t)((1 << 6) | (encoder->rateIndex << 2) | (encoder->channels >> 2));
    output[3] = (uint8_t)(((encoder->channels & 3) << 6) | (frameLength >> 11));
    output[4] = (uint8_t)((frameLength >> 3) & 0xFF);
    output[5] = (uint8_t)(((frameLength & 7) << 5) | 0x1F);
    output[6] = 0xFC;
}

int32_t EncodeOneFrame(void *handle, const uint8_t *pcm, int32_t size, int32_t outputCapacity, int32_t bytesLeft, uint8_t *output,
                       int32_t *outputSize)
{
    Encoder *encoder = handle;
    (void)bytesLeft;
    if (outputSize == NULL) {
        return -1;
    }
    *outputSize = 0;
    int frameBytes = encoder == NULL ? 0 : AAC_FRAME_SAMPLES * encoder->channels * 2;
    if (encoder == NULL || output == NULL || size < 0 || size > frameBytes || (size > 0 && pcm == NULL) ||
        (size > 0 && encoder->draining)) {
        return -1;
    }

    if (size > 0) {
        if (av_frame_make_writable(encoder->frame) < 0) {
            return -1;
        }
        const int16_t *samples = (const int16_t *)pcm;
        int whole = size / (2 * encoder->channels);
        for (int c = 0; c < encoder->channels; c++) {
            float *plane = (float *)encoder->frame->extended_data[c];
            for (int i = 0; i < AAC_FRAME_SAMPLES; i++) {
                plane[i] = i < whole ? samples[i * encoder->channels + c] / 32768.0f : 0.0f;
            }
        }
        if (avcodec_send_frame(encoder->context, encoder->frame) < 0) {
            return -1;
        }
    } else if (!encoder->draining) {
        encoder->draining = 1;
        if (avcodec_send_frame(encoder->context, NULL) < 0) {
            return -1;
        }
    }

    int received = avcodec_receive_packet(encoder->context, encoder->packet);
    if (received == AVERROR(EAGAIN) || received == AVERROR_EOF) {
        return 0;
    }
    if (received < 0) {
        return -1;
    }
    int frameLength = encoder->packet->size + AAC_ADTS_HEADER_BYTES;
    int result = -1;
    if (frameLength <= outputCapacity && frameLength < (1 << 13)) {
        WriteAdtsHeader(encoder, output, frameLength);
        memcpy(output + AAC_ADTS_HEADER_BYTES, encoder->packet->data, (size_t)encoder->packet->size);
        *outputSize = frameLength;
        result = 0;
    }
    av_packet_unref(encoder->packet);
    return result;
}

void EndEncode(void *handle)
{
    if (handle != NULL) {
        FreeEncoder(handle);
    }
}

void *StartEncodeMp3(int32_t inSampleRate, int32_t outSampleRate, int32_t channels, int32_t quality, int32_t *maxOutputBytes)
{
    if (maxOutputBytes == NULL) {
        return NULL;
    }
    *maxOutputBytes = 0;
    if (inSampleRate < 8000 || inSampleRate > 96000 || channels < 1 || channels > 2 ||
        (outSampleRate != 0 && (outSampleRate < 8000 || outSampleRate > 48000))) {
        return NULL;
    }
    quality = quality < 0 ? 0 : quality > 9 ? 9 : quality;
    lame_global_flags *flags = lame_init();
    if (flags == NULL) {
        return NULL;
    }
    lame_set_in_samplerate(flags, inSampleRate);
    lame_set_out_samplerate(flags, outSampleRate);
    lame_set_num_channels(flags, channels);
    lame_set_mode(flags, channels == 1 ? MONO : JOINT_STEREO);
    lame_set_VBR(flags, vbr_default);
    lame_set_VBR_quality(flags, (float)quality);
    lame_set_write_id3tag_automatic(flags, 0);
    if (lame_init_params(flags) < 0) {
        lame_close(flags);
        return NULL;
    }
    *maxOutputBytes = MP3_MAX_OUTPUT_BYTES;
    return flags;
}

int32_t EncodeOneMp3Frame(void *handle, const int16_t *pcm, int32_t samplesPerChannel, int32_t channels, uint8_t *output,
                          int32_t *outputSize)
{
    lame_global_flags *flags = handle;
    if (outputSize == NULL) {
        return -1;
    }
    *outputSize = 0;
    if (flags == NULL || pcm == NULL || output == NULL || samplesPerChannel < 0 || samplesPerChannel > MP3_MAX_FRAME_SAMPLES ||
        channels != lame_get_num_channels(flags)) {
        return -1;
    }
    int written = channels == 1
                      ? lame_encode_buffer(flags, pcm, pcm, samplesPerChannel, output, MP3_MAX_OUTPUT_BYTES)
                      : lame_encode_buffer_interleaved(flags, (short *)pcm, samplesPerChannel, output, MP3_MAX_OUTPUT_BYTES);
    if (written < 0) {
        return -1;
    }
    *outputSize = written;
    return 0;
}

void EndEncodeMp3(void *handle, uint8_t *output, int32_t *outputSize)
{
    if (outputSize != NULL) {
        *outputSize = 0;
    }
    if (handle == NULL) {
        return;
    }
    if (output != NULL && outputSize != NULL) {
        int written = lame_encode_flush(handle, output, MP3_MAX_OUTPUT_BYTES);
        *outputSize = written > 0 ? written : 0;
    }
    lame_close(handle);
}

/* An output file fed by a mixer: floats gathered into whole coder frames, each encoded and written. */
typedef struct FileOutput {
    FILE *file;
    void *coder;
    int mp3;
    int channels;
    int frameSamples;
    int held;
    int failed;
    int16_t pcm[MP3_MAX_FRAME_SAMPLES * 2];
    uint8_t encoded[MP3_MAX_OUTPUT_BYTES];
} FileOutput;

static int WriteEncoded(FileOutput *output, int32_t size)
{
    if (size > 0 && fwrite(output->encoded, 1, (size_t)size, output->file) != (size_t)size) {
        output->failed = 1;
    }
    return output->failed ? -1 : 0;
}

static int EncodeHeld(FileOutput *output)
{
    int32_t size = 0;
    int result;
    if (output->mp3) {
        result = EncodeOneMp3Frame(output->coder, output->pcm, output->held, output->channels, output->encoded, &size);
    } else {
        result = EncodeOneFrame(output->coder, (const uint8_t *)output->pcm, output->held * output->channels * 2,
                                (int32_t)sizeof output->encoded, 0, output->encoded, &size);
    }
    output->held = 0;
    if (result != 0) {
        output->failed = 1;
        return -1;
    }
    return WriteEncoded(output, size);
}

static void *OpenOutput(const output_info *info, int32_t *rate, int32_t *channels, int mp3)
{
    if (info == NULL || info->path == NULL || rate == NULL || channels == NULL || info->channels < 1 || info->channels > 2) {
        return NULL;
    }
    FileOutput *output = calloc(1, sizeof *output);
    if (output == NULL) {
        return NULL;
    }
    int32_t samples = 0;
    int32_t largest = 0;
    output->mp3 = mp3;
    output->channels = info->channels;
    output->coder = mp3 ? StartEncodeMp3(info->frequency, 0, info->channels, info->quality, &largest)
                        : StartEncode(info->frequency, info->channels, info->quality, &samples, &largest);
    output->frameSamples = mp3 ? MP3_MAX_FRAME_SAMPLES : AAC_FRAME_SAMPLES;
    if (output->coder == NULL || (output->file = fopen(info->path, "wb")) == NULL) {
        if (output->coder != NULL) {
            mp3 ? EndEncodeMp3(output->coder, NULL, NULL) : EndEncode(output->coder);
        }
        free(output);
        return NULL;
    }
    *rate = info->frequency;
    *channels = info->channels;
    return output;
}

static void *OpenAac(const output_info *info, int32_t *rate, int32_t *channels) { return OpenOutput(info, rate, channels, 0); }

static void *OpenMp3(const output_info *info, int32_t *rate, int32_t *channels) { return OpenOutput(info, rate, channels, 1); }

static int32_t WriteOutput(void *handle, const float *interleaved, int32_t frames)
{
    FileOutput *output = handle;
    if (output == NULL || frames < 0 || (frames > 0 && interleaved == NULL) || output->failed) {
        return -1;
    }
    for (int32_t i = 0; i < frames; i++) {
        for (int c = 0; c < output->channels; c++) {
            output->pcm[output->held * output->channels + c] = ToPcm16(interleaved[(int64_t)i * output->channels + c]);
        }
        if (++output->held == output->frameSamples && EncodeHeld(output) != 0) {
            return -1;
        }
    }
    return 0;
}

static int32_t CloseOutput(void *handle)
{
    FileOutput *output = handle;
    if (output == NULL) {
        return -1;
    }
    if (!output->failed && output->held > 0) {
        EncodeHeld(output);
    }
    int32_t size = 0;
    if (output->mp3) {
        EndEncodeMp3(output->coder, output->failed ? NULL : output->encoded, &size);
        WriteEncoded(output, size);
    } else {
        while (!output->failed && EncodeOneFrame(output->coder, NULL, 0, (int32_t)sizeof output->encoded, 0, output->encoded, &size) == 0 &&
               size > 0) {
            WriteEncoded(output, size);
        }
        EndEncode(output->coder);
    }
    if (fclose(output->file) != 0) {
        output->failed = 1;
    }
    int32_t result = output->failed ? -1 : 0;
    free(output);
    return result;
}

static const audio_output_plugin kAacOutput = {"aac_converter AAC file", OpenAac, WriteOutput, CloseOutput};
static const audio_output_plugin kMp3Output = {"aac_converter MP3 file", OpenMp3, WriteOutput, CloseOutput};

const audio_output_plugin *AacOutputDescription(void) { return &kAacOutput; }

const audio_output_plugin *Mp3OutputDescription(void) { return &kMp3Output; }
