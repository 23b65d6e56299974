import struct, sys
# Writes a WAV whose samples carry fewer bits than their container, from a 16-bit source, as other tools write them.
def read16(p):
    b=open(p,'rb').read()
    i=12; fmt=None; data=None
    while i+8<=len(b):
        cid=b[i:i+4]; sz=struct.unpack('<I',b[i+4:i+8])[0]
        if cid==b'fmt ': fmt=b[i+8:i+8+sz]
        if cid==b'data': data=b[i+8:i+8+sz]
        i+=8+sz+(sz&1)
    ch=struct.unpack('<H',fmt[2:4])[0]; rate=struct.unpack('<I',fmt[4:8])[0]
    return ch,rate,list(struct.unpack('<%dh'%(len(data)//2),data))
def write(p,ch,rate,samples,bits,container,extensible):
    out=bytearray()
    for s in samples:
        v=(s<<16)  # 32-bit
        v=(v>>(32-bits))<<(32-bits)  # keep the top `bits`
        v>>=32-8*container
        if container==1: out+=struct.pack('<B',(v+128)&0xFF)
        else: out+=(v & ((1<<(8*container))-1)).to_bytes(container,'little')
    ba=ch*container
    if extensible:
        fmt=struct.pack('<HHIIHHHHI',0xFFFE,ch,rate,rate*ba,ba,8*container,22,bits,3 if ch==2 else 4)+bytes([1,0,0,0,0,0,0x10,0,0x80,0,0,0xAA,0,0x38,0x9B,0x71])
    else:
        fmt=struct.pack('<HHIIHH',1,ch,rate,rate*ba,ba,bits)
    body=b'WAVE'+b'fmt '+struct.pack('<I',len(fmt))+fmt+b'data'+struct.pack('<I',len(out))+bytes(out)
    if len(out)&1: body+=b'\0'
    open(p,'wb').write(b'RIFF'+struct.pack('<I',len(body))+body)
ch,rate,s=read16(sys.argv[1])
write('pcm12.wav',ch,rate,s,12,2,False)
write('pcm20.wav',ch,rate,s,20,3,True)
write('pcm5.wav',ch,rate,s,5,1,False)
def expected(p,samples,bits):
    vals=[]
    for s in samples:
        v=(s<<16); v=(v>>(32-bits))<<(32-bits)
        vals.append(v/2147483648.0)
    open(p,'wb').write(struct.pack('<%df'%len(vals),*vals))
expected('pcm12.wav.f32',s,12)
expected('pcm20.wav.f32',s,20)
expected('pcm5.wav.f32',s,5)
