// A WebSocket server for the shell's transport tests. It listens on 127.0.0.1 (port from argv[2],
// 0 for a free one), prints "PORT <n>" once listening, and plays the scenario named by the path.
'use strict';
const { WebSocketServer } = require('ws');

function frame(bodyLength, fill) {
  const total = bodyLength + 4;
  const b = Buffer.alloc(total, fill === undefined ? 0x61 : fill);
  b.writeUInt16BE(total, 0);
  b[2] = 0x42;
  b[3] = 0x57;
  return b;
}

const scenarios = {
  '/echo': (ws) => ws.on('message', (data, isBinary) => ws.send(data, { binary: isBinary })),
  '/split': (ws) => {
    const f = frame(6, 0x31);
    ws.send(f.subarray(0, 2));
    ws.send(f.subarray(2, 7));
    ws.send(f.subarray(7));
  },
  '/multi': (ws) => ws.send(Buffer.concat([frame(1, 0x31), frame(2, 0x32), frame(3, 0x33)])),
  '/text': (ws) => {
    ws.send('hello as text');
    ws.send(frame(2, 0x74));
  },
  '/badmarker': (ws) => {
    const bad = frame(4, 0x62);
    bad[3] = 0x58;
    ws.send(bad);
    ws.send(frame(3, 0x67));
  },
  '/full': (ws) => ws.send(frame(16380, 0x66)),
  '/oversize': (ws) => ws.send(Buffer.alloc(16385, 0x6f)),
  '/close': (ws) => {
    ws.send(frame(1, 0x63));
    ws.close(4000, 'bye now');
  },
  '/drop': (ws) => {
    ws.send(frame(1, 0x64));
    setTimeout(() => ws.terminate(), 50);
  },
  '/silent': () => {},
  // An old connection that never reads what it is sent (so that the client's unsent messages keep the
  // connection alive through its close grace) and keeps sending one endless binary message, 16 bytes of
  // 0xEE a fragment every millisecond, for at most 3 s.
  '/dribble': (ws) => {
    ws.on('error', () => {});
    ws.pause();
    const fragment = Buffer.alloc(16, 0xee);
    let left = 3000;
    const timer = setInterval(() => {
      if (ws.readyState !== ws.OPEN || --left < 0) {
        clearInterval(timer);
        return;
      }
      ws.send(fragment, { binary: true, fin: false });
    }, 1);
    ws.on('close', () => clearInterval(timer));
  },
  // count frames of size bytes (?count=N&size=S), frame i carrying i as a big-endian 32-bit number at
  // offset 4, packed into messages of at most 16384 bytes and sent as fast as the connection takes
  // them: a few messages in flight, the next one sent when one has gone out.
  '/flood': (ws, params) => {
    ws.on('error', () => {});
    const count = Number(params.get('count'));
    const size = Number(params.get('size'));
    const perMessage = Math.floor(16384 / size);
    let next = 0;
    let inFlight = 0;
    const pump = () => {
      while (inFlight < 8 && next < count && ws.readyState === ws.OPEN) {
        const n = Math.min(perMessage, count - next);
        const message = Buffer.alloc(n * size, 0x66);
        for (let i = 0; i < n; i++, next++) {
          const at = i * size;
          message.writeUInt16BE(size, at);
          message[at + 2] = 0x42;
          message[at + 3] = 0x57;
          message.writeUInt32BE(next, at + 4);
        }
        inFlight++;
        ws.send(message, { binary: true }, () => {
          inFlight--;
          pump();
        });
      }
    };
    pump();
  },
  // Echoes each message in two: its first half at once, the rest 20 ms later, so that the first half
  // waits in the client's buffer for the rest.
  '/halves': (ws) => ws.on('message', (data) => {
    const half = data.length >> 1;
    ws.send(data.subarray(0, half), { binary: true });
    setTimeout(() => {
      if (ws.readyState === ws.OPEN) ws.send(data.subarray(half), { binary: true });
    }, 20);
  }),
};

const port = Number(process.argv[2] || 0);
const wss = new WebSocketServer({ host: '127.0.0.1', port, maxPayload: 1 << 20 });
wss.on('listening', () => {
  process.stdout.write(`PORT ${wss.address().port}\n`);
});
wss.on('connection', (ws, req) => {
  const url = new URL(req.url, 'ws://peer');
  const path = url.pathname;
  const play = scenarios[path];
  if (!play) {
    ws.close(4404, 'no scenario ' + path);
    return;
  }
  play(ws, url.searchParams);
});
// Ends with its parent: the test closes standard input.
process.stdin.on('end', () => process.exit(0));
process.stdin.resume();
