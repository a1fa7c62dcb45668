import socket, sys, time
s = socket.socket(); s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
s.bind(("127.0.0.1", int(sys.argv[1]))); s.listen(50); s.settimeout(0.5)
n = 0; start = time.time(); end = start + float(sys.argv[2])
while time.time() < end:
    try:
        c, _ = s.accept(); n += 1; c.close()
    except socket.timeout:
        pass
print(f"connections in {sys.argv[2]} s: {n}")
